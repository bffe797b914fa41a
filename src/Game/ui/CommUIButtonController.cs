using Engine;

/// <summary>Handlers of the level HUD's home, map and share buttons.</summary>
public class CommUIButtonController : Behaviour
{
    public void OnClickHomeButton() => Loading.Create("HomePage", 1);

    public void OnClickMapButton()
    {
        var popup = ConfirmPopUpController.CreateAlert();
        if (popup == null) return;
        popup.Show("", yes => { if (yes) Loading.Create("MapPage", 1); });
    }

    public void OnClickShareButton() => BasePopUp.Show<SharePopUp>("SharePopUp");
}
