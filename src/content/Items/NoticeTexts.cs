/*
 * Builds a new table on each call by chaining one Add per notice key; the Chinese text goes first
 * and the English second, so a new entry has to keep that order.
 */
using Island.Packages.Inventory;

namespace Island.Content.Items;

/// <summary>The notice texts shown by the game, in Chinese and English.</summary>
public static class NoticeTexts
{
    public static NoticeTable Create() => new NoticeTable()
        .Add(NoticeKeys.BadCarma,
            "你猎杀了太多动物，积分正在减少！",
            "Too much hunting: your points are dropping!")
        .Add(NoticeKeys.NightIsComing,
            "夜幕降临，危险的生物出没了，找个安全的地方吧！",
            "Night is coming. Dangerous creatures are out, find a safe place!")
        .Add(NoticeKeys.MobilePlatformPosition,
            "请把移动平台放在平坦的地面上，卡车才能到达。",
            "Place the mobile platform on level ground so the truck can reach it.");
}
