/*
 * Holds the ids by which SdkBridge names a placement to the host SDK. Where the bridge asks for a
 * state first, it passes the same id to the query and then to the request, so both concern one
 * placement. The ids are texts because the query and request methods take them so.
 */
namespace Island.Publisher;

/// <summary>The host SDK's placement ids.</summary>
public static class ADsID
{
    public static readonly string kefu = "100";
    /// <summary>
    /// A message text rather than a number, so it does not have the form of the ids around it.
    /// </summary>
    public static readonly string DontOpen = "暂不开放";
    public static readonly string KaiPing = "103";
    public static readonly string InformationBoard = "132";
    public static readonly string Loading = "113";
    public static readonly string OpenBannerTop = "104";
    public static readonly string OpenBannerBottom = "126";
    public static readonly string CloseBanner = "112";
    public static readonly string InsertAD_01 = "106";
    /// <summary>
    /// The ids from here to CraftPage are looked up through SdkBridge.PageIds, which lists them in
    /// the order of its Page enum; their order here has no effect.
    /// </summary>
    public static readonly string BoxPage = "118";
    public static readonly string HomeBoxPage = "119";
    public static readonly string WeaponPage = "120";
    public static readonly string AmmoPage = "121";
    public static readonly string DeathPage = "122";
    public static readonly string MapPage = "123";
    public static readonly string SettingPage = "124";
    public static readonly string StorePage = "125";
    public static readonly string PackPage = "126";
    public static readonly string AchievementPage = "127";
    public static readonly string CraftPage = "128";
    public static readonly string Pause = "105";
    public static readonly string Win = "114";
    public static readonly string Faild = "131";
    /// <summary>
    /// The Video_ methods of SdkBridge pay their reward without sending these ids.
    /// </summary>
    public static readonly string Video_Health = "50";
    public static readonly string Video_Energy = "51";
    public static readonly string Video_Thirsty = "52";
    public static readonly string Video_Pearl = "53";
    public static readonly string Video_Cloth = "54";
    public static readonly string Video_DoubleBoxReward = "55";
    public static readonly string Video_HomeBox = "56";
    public static readonly string Video_WeaponPack = "57";
    public static readonly string Video_AmmoPack = "58";
    public static readonly string Video_Revive = "59";
    public static readonly string Video_GetPremium = "60";
    public static readonly string Video_GetResources = "61";
    public static readonly string IconAd = "200";
    public static readonly string initAndroid = "800";

    /// <summary>The more-games panel of game management (requested and queried directly).</summary>
    public static readonly string MoreGames = "902";
    /// <summary>Sent by the start-up scene once the host SDK has started.</summary>
    public static readonly string GameStart = "500";
}
