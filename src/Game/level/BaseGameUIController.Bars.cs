using Engine;

// The left and bottom tool and decoration bars.
public abstract partial class BaseGameUIController
{
    partial void SetUpBottomBars()
    {
        bottomFirstBar = Child(BottomFirstBarPath);
        bottomSecondBar = Child(BottomSecondBarPath);
        if (bottomSecondBar != null)
        {
            bottomSecondBar.gameObject.SetActive(false);
            var c = bottomSecondBar.Find(ContentPath);
            if (c != null) m_BottomSecondContent = c.GetComponent<RectTransform>();
        }
        secondIconParentBottom = transform.Find(BottomSecondIconsPath);
    }
}
