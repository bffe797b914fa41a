using System.Collections;
using Engine;

namespace Game.Screens;

/// <summary>The map's HUD: the home button and the game's sound switch (on = muted).</summary>
public sealed class MapUIController : Behaviour
{
    public static MapUIController? Instance;

    public Toggle? btnSound;
    public RectTransform? btnHome;
    public RectTransform? btnMoregame;

    static MapUIController() => Runtime.CurrentChanged += () => Instance = null;

    protected override void Awake() => Instance = this;

    public void Init() { }

    public IEnumerator ShowUI()
    {
        yield return new WaitForSeconds(0.1f);
        btnHome?.TweenAnchorPosY(-60f, 0.2f).SetEase(Ease.OutBack);
        AudioManager.Instance.PlaySoundEffect("UI/RopeSwing", 1f, 0f);
        if (btnSound == null) yield break;
        (btnSound.transform as RectTransform)?.TweenAnchorPosY(-60f, 0.2f).SetEase(Ease.OutBack).SetDelay(0.2f);
        AudioManager.Instance.PlaySoundEffect("UI/RopeSwing", 1f, 0.2f);
        // Set before the listener is added: showing the stored state writes nothing and clicks nothing.
        btnSound.isOn = Prefs.GetInt("audio", 1) == 0;
        btnSound.onValueChanged.AddListener(OnAudioChange);
    }

    public void OnAudioChange(bool muted)
    {
        AudioManager.Instance.PlaySoundEffect("UI/button_common", 1f, 0f);
        if (btnSound != null) btnSound.SetIsOnWithoutNotify(muted);
        Prefs.SetInt("audio", muted ? 0 : 1);
        AudioListener.volume = muted ? 0f : 1f;
        Prefs.Save();
    }
}
