using Island.Engine;
using Island.Engine.UI;

namespace Island.Publisher;

/// <summary>The service panel: asks the host for the channel information and shows the buttons it allows.</summary>
public sealed class ADEvent : Component
{
    public SceneObject? Email;
    public SceneObject? MoreGame;
    public SceneObject? YsclBtn;

    /// <summary>The label before the service mail address.</summary>
    public static readonly TextPair MailLabel = new("客服邮箱:", "Service mail:");

    protected override void Awake() => upGrop();

    public void upGrop() => AdvertisingSystem.Control(AD.ChannelInfo, OnChannel);

    private void OnChannel(ChannelObj info)
    {
        if (!Exists(GameObject)) return;
        if (Exists(YsclBtn)) YsclBtn.SetActive(info.ysclBtn);
        if (Exists(MoreGame)) MoreGame.SetActive(info.moreGames);
        if (Exists(Email))
        {
            Email.SetActive(info.showMail);
            var text = Email.GetComponentInChildren<UIText>(true);
            if (text != null)
            {
                // The address comes from the host: shown as plain text.
                text.RichText = false;
                text.MarkupLineBreaks = false;
                text.Text = MailLabel.Current + info.mail;
            }
        }
    }

    public void More() => AdvertisingSystem.Control(AD.MoreExciting);
    public void yinsi() => AdvertisingSystem.Control(AD.Yscl);

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(More): More(); return true;
            case nameof(yinsi): yinsi(); return true;
            case nameof(upGrop): upGrop(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}

/// <summary>The advert icon: shown exactly when the channel allows it.</summary>
public sealed class AdShowIcon : Component
{
    protected override void Start()
    {
        var receiver = AdAndroidMessage.Instance;
        GameObject.SetActive(receiver != null && receiver.showAdIcon);
    }

    public void ChengeShow(bool show) => GameObject.SetActive(show);

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name == nameof(ChengeShow)) { ChengeShow(arg.AsBool); return true; }
        return base.ReceiveMessage(name, arg);
    }
}

/// <summary>Logs the name of its touch button each time it is released.</summary>
public sealed class AdvertisingCompoent : Component
{
    public TouchButton? btn;
    public bool isPressed;

    protected override void Start() => btn = GetComponent<TouchButton>();

    protected override void Update()
    {
        if (Exists(btn) && Input.GetButtonUp(btn.ButtonName)) Log.Info(btn.ButtonName);
    }
}
