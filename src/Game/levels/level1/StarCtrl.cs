using Engine;

namespace Level1;

/// <summary>A baking star: once it has been tappable for 1.5 s without a tap it shrinks away and frees its place.</summary>
public class StarCtrl : Behaviour
{
    /// <summary>Seconds during which the star could be tapped.</summary>
    public float timer;
    /// <summary>Set when the star is tapped.</summary>
    public bool Isclick;

    private SpriteTouch? m_touch;
    private bool m_leaving;

    protected override void Start()
    {
        timer = 0f;
        m_touch = GetComponent<SpriteTouch>();
    }

    protected override void Update()
    {
        if (m_leaving || m_touch == null || !m_touch.enabled) return;
        timer += Time.deltaTime;
        if (timer < 1.5f) return;
        m_leaving = true;
        m_touch.enabled = false;
        var col = GetComponent<Collider2D>();
        if (col != null) col.enabled = false;
        transform.TweenScale(0f, 0.3f).OnComplete(() =>
        {
            Destroy(gameObject);
            var page = LevelPageManager.Instance;
            if (page != null && page.gameViewController != null) page.gameViewController.starCount--;
        });
    }
}
