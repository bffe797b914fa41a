using Engine;

/// <summary>The rate-us popup: rating sends the player to the store's page; declining asks for feedback afterwards.</summary>
public sealed class RateUsPopUp : BasePopUp
{
    public const string FollowUpText = "Your suggestion and comments will be taken into consideration for our next app.";

    public Image? bg, rateButton, notNowButton, closeButton;

    /// <summary>One handler for the whole process, added to the closing popup's close event.</summary>
    private static readonly Action s_followUp = FollowUp;

    public override void OnStart() => base.OnStart();
    public override void Close() => base.Close();

    public void OnClickRateUs()
    {
        if (!enabled) return;
        UnlockManager.instance.SaveRateused();
        PluginManager.Instance.internalSDk.rateUs();
    }

    /// <summary>Declining: closes, then asks for feedback (once, however often the button is pressed while closing).</summary>
    public void OnClickWhy()
    {
        if (isClosing) return;
        onCloseEvent.AddListener(s_followUp);
        Close();
    }

    private static void FollowUp()
    {
        var confirm = Show<ConfirmPopUpController>("ReteUsSecondPopUp");
        confirm?.Show(FollowUpText, yes =>
        {
            if (yes)
            {
                UnlockManager.instance.SaveRateused();
                PluginManager.Instance.internalSDk.rateUs();
            }
            else UnlockManager.instance.ResetLvCompleteCount();
        });
    }
}
