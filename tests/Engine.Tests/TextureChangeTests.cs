/*
 * Checks how a texture tells devices what changed: ApplyRect and Apply move contentVersion on, and
 * TakeChangedRect takes the version a device holds and gives one rectangle to copy, or returns
 * false when the whole texture must go. The second test follows a change through a software device
 * that has already drawn the texture.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class TextureChangeTests
{
    [Fact]
    public void ChangedRectanglesMergeUntilADeviceCatchesUp_AndAWholeChangeWins()
    {
        var t = new Texture2D(64, 32);
        Assert.False(t.TakeChangedRect(-1, out _, out _, out _, out _)); // a new texture goes whole
        int v = t.contentVersion;
        t.ApplyRect(2, 3, 4, 5);
        t.ApplyRect(10, 1, 2, 2);
        t.ApplyRect(60, 30, 10, 10); // clipped to the texture
        // The result is the box around the three: x runs from 2 to 64 and y from 1 to 32, hence 62
        // by 31.
        Assert.True(t.TakeChangedRect(v, out var x, out var y, out var w, out var h));
        Assert.Equal((2, 1, 62, 31), (x, y, w, h));

        v = t.contentVersion;
        t.ApplyRect(0, 0, 1, 1);
        Assert.False(t.TakeChangedRect(v - 1, out _, out _, out _, out _)); // a device further behind takes all

        v = t.contentVersion;
        t.ApplyRect(0, 0, 1, 1);
        t.Apply();
        // A small rectangle after Apply must not narrow the pending whole change.
        t.ApplyRect(5, 5, 1, 1);
        Assert.False(t.TakeChangedRect(v, out _, out _, out _, out _));
    }

    [Fact]
    public void TheSoftwareDeviceShowsARectangleChangedAfterTheFirstDraw()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var t = new Texture2D(4, 4) { filterMode = FilterMode.Point };
        Array.Fill(t.RawPixels, new Color32(255, 0, 0, 255));
        t.Apply();
        var quad = Graphics.Quad(t, new Rect(0, 0, 40, 40), null, Color.white);
        DeviceChecks.Run(dev, null, Color.black, quad);
        Assert.Equal(new Color32(255, 0, 0, 255), DeviceChecks.At(dev, 35, 35));
        t.RawPixels[0] = new Color32(0, 255, 0, 255); // bottom-left texel
        t.ApplyRect(0, 0, 1, 1);
        DeviceChecks.Run(dev, null, Color.black, quad);
        Assert.Equal(new Color32(0, 255, 0, 255), DeviceChecks.At(dev, 5, 35));
        Assert.Equal(new Color32(255, 0, 0, 255), DeviceChecks.At(dev, 35, 35));
    }
}
