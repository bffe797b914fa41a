using System.Collections;
using Engine;

/// <summary>The skin changes of paint canvases and pens.</summary>
public sealed partial class ChangeSkin
{
    public IEnumerator ChangeSourceTex(string url, RenderTexturePainter rtp, ScribbleTool st)
    {
        yield return ReadPng(url, tex =>
        {
            if (rtp != null) rtp.sourceTexture = tex;
            if (st != null) st.sourceTex = tex;
        });
    }

    /// <summary>Reads each picture in turn and gives it to the canvas and the pen of the same place in the lists.</summary>
    public IEnumerator ChangeSourceTexs(string[] url, RenderTexturePainter[] rtps, ScribbleTool[] sts)
    {
        for (int i = 0; i < url.Length; i++)
        {
            int at = i;
            yield return ReadPng(url[i], tex =>
            {
                if (rtps != null && at < rtps.Length && rtps[at] != null) rtps[at].sourceTexture = tex;
                if (sts != null && at < sts.Length && sts[at] != null) sts[at].sourceTex = tex;
            });
        }
    }


    /// <summary>Stops the pen and shows its canvas fully painted with its source picture.</summary>
    public void PaintOver(ScribbleTool tool, RenderTexturePainter rtp, Action? callBack)
    {
        if (tool != null) tool.SetDragEnable(false);
        if (rtp != null) rtp.FillCanvas();
        callBack?.Invoke();
    }
}
