/*
 * Checks that a click no UI element takes is cast into the scene through the camera tagged
 * MainCamera and handed to the click handler on the collider it meets. Board lays out two tiles
 * and that camera, ToScreen turns a tile's position into pixels, and the test clicks those pixels.
 * UiWorld is created before Board, whose scene objects are made without naming a host.
 */
using System.Numerics;
using IronConvoy.Engine.UI;

namespace IronConvoy.Engine.Tests.UI;

public class WorldPointerTests
{
    private sealed class Tile : Component, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    /// <summary>A camera at +Z looking down −Z at two tiles left and right of the centre; the right one is on the ignore-raycast layer.</summary>
    private static (Tile Left, Tile Right, Camera Camera) Board()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, 10);
        Camera camera = cam.AddComponent<Camera>();
        Tile MakeTile(string name, float x, bool trigger)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            var box = o.AddComponent<BoxCollider>();
            // Around x = -3 and x = 3 this covers -4 to -2 and 2 to 4, leaving a gap between the
            // tiles.
            box.Size = new Vector3(2, 2, 0.2f);
            box.IsTrigger = trigger;
            return o.AddComponent<Tile>();
        }
        // One trigger and one solid collider, so both kinds must take a click.
        return (MakeTile("left", -3, trigger: true), MakeTile("right", 3, trigger: false), camera);
    }

    [Fact]
    public void A_press_that_no_UI_takes_reaches_the_collider_under_the_pointer_through_the_main_camera()
    {
        using var w = new UiWorld();
        (Tile left, Tile right, Camera camera) = Board();
        w.Host.StepFrames(1);
        Vector2 leftOnScreen = ToScreen(camera, left.Transform.Position);
        Vector2 rightOnScreen = ToScreen(camera, right.Transform.Position);

        w.Click(leftOnScreen.X, leftOnScreen.Y);
        w.Click(rightOnScreen.X, rightOnScreen.Y);
        w.Click(640, 360); // between the tiles: nothing there
        Assert.Equal((1, 1), (left.Clicks, right.Clicks));

        // Only the layer changes, so the pixel that raised the count before must now leave it at
        // 1.
        right.SceneObject.Layer = LayerMask.IgnoreRaycastLayer;
        w.Host.StepFrames(1);
        w.Click(rightOnScreen.X, rightOnScreen.Y);
        Assert.Equal(1, right.Clicks);
    }

    private static Vector2 ToScreen(Camera camera, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world, Screen.Width, Screen.Height);
        return new Vector2(p.X, p.Y);
    }
}
