/*
 * Checks how anchors, pivot, size delta and anchored position turn into a local rect, a local
 * position and world corners, and how they read back after a change. The layout tests place rects
 * through the UI fixture at known positions and compare with worked numbers. The canvas tests at
 * the end step the host after a change to the scene or the screen, then read the corners in
 * pixels.
 */
using System.Numerics;
using Morva.Engine.Scenes;
using Morva.Engine.Ui;

namespace Morva.Engine.Tests.Ui;

[Collection("Engine")]
public class RectTransformTests
{
    // parent is 400 x 200 with its pivot at the centre (local rect -200..200, -100..100)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, -50, -25, 100, 50, 0, 0)]     // centred point anchor
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, -200, -100, 400, 200, 0, 0)]             // stretched, zero offsets
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, -190, -80, 380, 160, 0, 0)]          // stretched with inset
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 100, 50, 10, -10, 0, -50, 100, 50, -190, 90)]            // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 100, 50, -5, 5, -100, 0, 100, 50, 195, -95)]             // bottom-right corner
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, -100, 30, 0, 0, -150, 0, 300, 30, 0, 0)]           // horizontal stretch, pivot bottom
    public void AnchorsPivotAndSizeGiveTheRect(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float sdX, float sdY, float apX, float apY, float rx, float ry, float rw, float rh, float lx, float ly)
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("parent", 0, 0, 400, 200);
        parent.Pivot = new Vector2(0.5f, 0.5f);
        var child = new SceneObject("child", parent).AddComponent<RectTransform>();
        child.Set(new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(px, py), new Vector2(sdX, sdY), new Vector2(apX, apY));
        // The size is the parent's anchor span plus the size delta, and the rect starts at minus
        // pivot times size: with the inset, 400 - 20 = 380 wide, starting at -190. The local
        // position is the anchor point measured from the parent's pivot plus the anchored
        // position: at the top-left corner, -200 + 10 = -190 and 100 - 10 = 90.
        Assert.Equal(new Rect(rx, ry, rw, rh), child.Rect);
        Assert.Equal(new Vector2(lx, ly), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
    }

    [Fact]
    public void ChildrenFollowWhenTheParentResizesAndCornersAreInScreenSpace()
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("parent", 100, 200, 400, 200);
        var child = new SceneObject("child", parent).AddComponent<RectTransform>();
        child.Stretch();
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        int changes = 0;
        // Subscribed after the offsets are set, so the count covers the parent's resize alone.
        child.DimensionsChanged += () => changes++;
        parent.SizeDelta = new Vector2(600, 300);
        // The offsets stay fixed while the parent grows: 600 - 10 - 30 = 560 and 300 - 20 - 40 =
        // 240.
        Assert.Equal(new Vector2(560, 240), child.Rect.Size);
        Assert.Equal(1, changes);
        var c = child.GetWorldCorners();
        // Corner 0 is the lower left and corner 2 the upper right. The parent now spans 100 to 700
        // and 200 to 500, so the insets give 110, 220 and 670, 460.
        Assert.Equal(new Vector3(110, 220, 0), c[0]);
        Assert.Equal(new Vector3(670, 460, 0), c[2]);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void MovingTheLocalPositionMovesTheAnchoredPosition()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("r", 50, 60, 10, 10);
        rt.LocalPosition += new Vector3(5, -5, 0);
        Assert.Equal(new Vector2(55, 55), rt.AnchoredPosition);
        ui.CanvasRect.SizeDelta = ui.CanvasRect.SizeDelta; // unchanged parent: nothing moves
        Assert.Equal(new Vector2(55, 55), rt.AnchoredPosition);
    }

    [Fact]
    public void SizeWithCurrentAnchorsAndInsetFromEdges()
    {
        using var ui = new UiFixture();
        var parent = ui.Rect("parent", 0, 0, 500, 300);
        var child = new SceneObject("child", parent).AddComponent<RectTransform>();
        child.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 40), Vector2.Zero);
        child.SetSizeWithCurrentAnchors(Axis.Horizontal, 300);
        Assert.Equal(300, child.Rect.Width);
        // The anchors span the parent's full 500 in X, so a width of 300 needs a delta of 300 -
        // 500 = -200.
        Assert.Equal(-200, child.SizeDelta.X);
        child.SetInsetAndSizeFromParentEdge(Edge.Top, 10, 50);
        Assert.Equal(new Vector2(1, 1), new Vector2(child.AnchorMin.Y, child.AnchorMax.Y));
        var corners = child.GetWorldCorners();
        // Corner 1 is the upper left. The parent's top is at 300, so an inset of 10 puts the
        // child's top at 290, and its height of 50 puts the bottom at 240.
        Assert.Equal(290, corners[1].Y);
        Assert.Equal(240, corners[0].Y);
    }

    [Fact]
    public void ClonesKeepTheirRectFields()
    {
        using var ui = new UiFixture();
        var rt = ui.Rect("r", 10, 20, 30, 40);
        rt.Pivot = new Vector2(1, 1);
        var copy = EngineObject.Instantiate(rt.SceneObject, ui.CanvasRect).Transform as RectTransform;
        Assert.NotNull(copy);
        Assert.Equal(rt.AnchoredPosition, copy!.AnchoredPosition);
        Assert.Equal(rt.Rect, copy.Rect);
        Assert.Equal(rt.GetWorldCorners(), copy.GetWorldCorners());
    }

    [Fact]
    public void RootCanvasCoversTheScreenThroughItsScaler()
    {
        using var ui = new UiFixture(540, 960);
        ui.Canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        ui.Host.Step();
        // Both ratios agree, 540 / 1080 = 960 / 1920 = 0.5, so the canvas keeps its reference size
        // in units while its corners come out in real pixels.
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), ui.CanvasRect.Rect.Size);
        var c = ui.CanvasRect.GetWorldCorners();
        Assert.Equal(Vector3.Zero, c[0]);
        Assert.Equal(new Vector3(540, 960, 0), c[2]);
        ui.Host.Context.Screen.SetSize(1080, 1920);
        ui.Host.Step();
        Assert.Equal(new Vector3(1080, 1920, 0), ui.CanvasRect.GetWorldCorners()[2]);
    }

    [Fact]
    public void A_screen_canvas_under_a_3d_object_covers_the_screen_after_the_object_moves_and_turns()
    {
        using var ui = new UiFixture(540, 960);
        var holder = new SceneObject("content");
        holder.Transform.Position = new Vector3(0, -1.5f, 2f);
        var rect = new SceneObject("screen ui", holder.Transform).AddComponent<RectTransform>();
        rect.SceneObject.AddComponent<Canvas>();
        ui.Host.Step();
        holder.Transform.Position = new Vector3(3, 0, -1);
        holder.Transform.Rotation = EngineMath.Euler(0, 140, 20);
        ui.Host.Step();
        var c = rect.GetWorldCorners();
        // The canvas has to cancel its parent's move and turn. A distance within two decimals
        // allows for the rounding that the rotation brings in.
        Assert.Equal(0f, Vector3.Distance(Vector3.Zero, c[0]), 2);
        Assert.Equal(0f, Vector3.Distance(new Vector3(540, 960, 0), c[2]), 2);
    }
}
