using System.Collections;
using Engine;

/// <summary>The privacy-page button: opens its web address in the system browser.</summary>
public sealed class MoreGameButton : Behaviour
{
    /// <summary>Privacy-policy addresses (settings; the implementer's values).</summary>
    public const string DefaultAndroidUrl = "https://privacy.sweetmakeup.example/android";
    public const string DefaultIosUrl = "https://privacy.sweetmakeup.example/ios";

    public string androidUrl = DefaultAndroidUrl;
    public string iosUrl = DefaultIosUrl;
    public bool autoShow;
    public float showDelay;

    protected override IEnumerator? StartRoutine()
    {
        var b = GetComponent<Button>();
        b?.onClick.AddListener(OnClick);
        if (!autoShow) yield break;
        yield return new WaitForSeconds(showDelay);
        GetComponent<UIEffect>()?.show();
    }

    /// <summary>Opens <see cref="androidUrl"/> when it is an absolute http or https address; anything else is refused.</summary>
    public void OnClick()
    {
        WebAddress.OpenHttp(androidUrl);
    }
}

/// <summary>Tap animation of a world object: a bounce with a click sound.</summary>
public sealed class MoreGameAnim : Behaviour
{
    public float _baseScale;
    public float changeScale = 0.07f;
    public float during = 0.4f;

    protected override void Update()
    {
        if (Input.touchCount >= 2 || !Input.GetMouseButtonDown(0) || InputUtil.CheckMouseOnUI()) return;
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(Input.mousePosition);
        var hit = Physics2D.Raycast(new Vector2(p.x, p.y), Vector2.zero, 0f, LayerMask.NameToLayer("Everything"));
        if (hit.collider == null || hit.collider.gameObject != gameObject) return;
        AudioManager.Instance.PlaySoundEffect("UI/button_common", 1f);
        if (_baseScale == 0) _baseScale = transform.localScale.x;
        transform.KillTweens();
        Tweens.Sequence()
            .Append(transform.TweenScale(_baseScale * (1 + changeScale), during / 2))
            .Append(transform.TweenScale(new Vector3(_baseScale, _baseScale, 1), during / 2))
            .SetTarget(transform);
    }
}
