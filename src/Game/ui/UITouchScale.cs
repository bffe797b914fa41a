using Engine;

/// <summary>Squash-and-stretch press feedback, click sound and down, up and click events of a control.</summary>
public class UITouchScale : Behaviour
{
    public Transform? target;
    public float changeScale = 0.14f;
    public float during = 0.5f;
    public bool animable = true;
    public bool onlyScale;
    public Vector3 baseScale = new(0.8f, 0.8f, 0.8f);
    public SceneEvent onTouchDown = new();
    public SceneEvent onTouchUp = new();
    public SceneEvent onTouchClick = new();
    public string clickSound = "UI/button_common";
    public bool downPlaySound;

    protected override void Start()
    {
        if (target == null) target = transform;
    }

    public bool CheckEnable() => enabled;

    public void Anim() { }
}
