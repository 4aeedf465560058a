/*
 * Starts level 1 in a LevelFixture for each test, finds pieces of the level screen by their path
 * in the scene tree and compares their screen rectangles. The last test instead projects points on
 * the train through the chase camera and checks where they land. Screen Y grows downwards
 * throughout, so YMax is a bottom edge and a smaller Y is higher up. The paths and child positions
 * used here are tied to the scene's structure, so renaming or reordering those objects breaks the
 * lookups.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Level;

/// <summary>Where the level screen's pieces land on the 1280×720 reference screen, as a player sees them.</summary>
public class LevelScreenLayoutTests
{
    /// <summary>The top edge of the row of train controls along the bottom of the screen.</summary>
    private const float ControlsTop = 590f;

    /// <summary>
    /// Looks up a slash-separated path below the given root and names the path when nothing is
    /// there, which reads better than a null reference further on.
    /// </summary>
    private static RectTransform Rt(Transform root, string path) =>
        (root.Find(path) ?? throw new InvalidOperationException("no " + path)).SceneObject.GetComponent<RectTransform>()!;

    private static void Inside(Rect outer, Rect inner, string what)
    {
        // Forgives float rounding in the layout: edges may coincide or stick out by a hundredth of
        // a pixel.
        const float e = 0.01f;
        Assert.True(inner.X >= outer.X - e && inner.Y >= outer.Y - e && inner.XMax <= outer.XMax + e && inner.YMax <= outer.YMax + e,
            $"{what} {inner} leaves {outer}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.35f)]
    [InlineData(1f)]
    public void The_throttle_fill_stays_on_its_track_and_grows_from_the_bottom(float value)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        Transform train = d.train_UIStuff!.Transform;
        RectTransform track = Rt(train, "Throttle");
        RectTransform area = Rt(train, "Throttle/Fill area");
        RectTransform fill = Rt(train, "Throttle/Fill area/Fill");
        Slider throttle = track.SceneObject.GetComponent<Slider>()!;

        // No frame is stepped between setting the value and reading the rectangles, so the fill
        // must follow the value at once.
        throttle.Value = value;

        Rect a = area.ScreenRect, r = fill.ScreenRect;
        Inside(track.ScreenRect, r, "throttle fill");
        Assert.Equal(a.X, r.X, 3);
        Assert.Equal(a.Width, r.Width, 3);
        // The bottom edges coincide at every value, so a growing height can only move the top edge
        // up.
        Assert.Equal(a.YMax, r.YMax, 3);
        // The height is the value's share of the area: at 0.35 an area 200 high needs a fill of
        // 70, and at 0 the fill has no height at all.
        Assert.Equal(a.Height * value, r.Height, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_junction_handle_sits_inside_its_bar_and_leaves_the_arrows_showing(float value)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        Transform train = d.train_UIStuff!.Transform;
        RectTransform bar = Rt(train, "Steering");
        RectTransform handle = Rt(train, "Steering/Handle area/Handle");
        Scrollbar steer = bar.SceneObject.GetComponent<Scrollbar>()!;

        // The rows 0 and 1 push the handle to both ends of its travel, where it comes closest to
        // the arrows.
        steer.Value = value;

        Rect h = handle.ScreenRect;
        Inside(bar.ScreenRect, h, "junction handle");
        Assert.True(h.Height > 30f, $"the handle {h} is too thin to grab");
        foreach (string arrow in new[] { "Steering/Steer left", "Steering/Steer right" })
        {
            Rect a = Rt(train, arrow).ScreenRect;
            // Only a 12 by 12 box about the arrow's centre has to lie in the bar, not its whole
            // rectangle: a centre at (100, 600) gives 94 to 106 across and 594 to 606 down.
            Inside(bar.ScreenRect, new Rect(a.Center.X - 6f, a.Center.Y - 6f, 12f, 12f), arrow);
            // The handle may overlap an arrow's edge, but not its centre.
            Assert.False(h.Contains(a.Center), $"the handle {h} covers {arrow}");
        }
    }

    [Fact]
    public void Control_captions_sit_above_their_controls_without_touching_them()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        Transform train = d.train_UIStuff!.Transform;
        foreach ((string control, string caption) in new[] { ("Throttle", "Throttle/Throttle caption"), ("Steering", "Steering/Steer caption") })
        {
            Rect c = Rt(train, control).ScreenRect, plate = Rt(train, caption).ScreenRect;
            // Strictly less, so a caption whose bottom edge just touches the control fails too.
            Assert.True(plate.YMax < c.Y, $"{caption} {plate} overlaps {c}");
            Assert.Equal(c.Center.X, plate.Center.X, 3);
            Assert.True(plate.X >= 0f && plate.XMax <= 1280f, $"{caption} {plate} runs off the screen");
        }
    }

    [Fact]
    public void Armour_bars_fill_their_tracks_with_round_ends()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        Image armour = d.player!.GetComponent<IronConvoy.Game.Combat.CarHealthExtension>()!.playerSliderHealth!;
        // The track is taken to be the fill's direct parent; an object put between the two would
        // become what the fill is measured against.
        RectTransform back = armour.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;

        Inside(back.ScreenRect, armour.RectTransform.ScreenRect, "armour fill");
        Assert.Equal(ImageType.Filled, armour.Type);
        // Sliced, so the round ends keep their size instead of stretching into an ellipse.
        Assert.NotEqual(default, armour.Border);
        // The left border is the radius of a round end, so two of them must fit in the height: a
        // border of 8 needs a bar at least 16 high.
        Assert.True(armour.Border.Left * 2f <= armour.RectTransform.Size.Y, "the ends are taller than the bar");
    }

    [Fact]
    public void Dialog_buttons_and_their_key_caps_stay_inside_the_dialog_body()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        // The body is found by position as the dialog's second child, so a new child placed before
        // it would make the test measure something else.
        RectTransform body = d.objective_dailoug!.Transform.GetChild(1).SceneObject.GetComponent<RectTransform>()!;
        Rect inner = body.ScreenRect;
        // The rim is drawn in the outer few pixels; buttons and caps keep clear of it.
        inner = new Rect(inner.X + 6f, inner.Y + 6f, inner.Width - 12f, inner.Height - 12f);
        Inside(inner, Rt(body.Transform, "Buttons/OK").ScreenRect, "OK");
        Inside(inner, Rt(body.Transform, "Buttons/OK/Key Enter").ScreenRect, "Enter key cap");
    }

    [Fact]
    public void The_chase_camera_shows_the_whole_train_above_the_controls_from_behind_the_last_wagon()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        f.StepFrames(3);
        Camera camera = f.Host.Objects.Find("TrainCamera")!.GetComponent<Camera>()!;
        Transform loco = d.player!.Transform;
        // Single also checks the set-up: it throws unless exactly one wagon is marked as the last.
        Transform last = f.Host.Objects.FindAllWithTag(SplineWalker.WagonTag).Single(w => w.GetComponent<SplineWalker>()!.isLastVagon).Transform;

        // In the locomotive's frame (forward −Z) the camera is behind the last wagon and well above the roofs.
        Vector3 local = Vector3.Transform(camera.Transform.Position - loco.Position, Quaternion.Inverse(loco.Rotation));
        Vector3 lastLocal = Vector3.Transform(last.Position - loco.Position, Quaternion.Inverse(loco.Rotation));
        Assert.True(local.Z > lastLocal.Z + 12f, $"camera at {local} is on top of the last wagon at {lastLocal}");
        Assert.True(local.Y > 8f, $"camera at {local} is too low to see the train");

        // Moves from the last wagon's position 3.5 towards its rear, so that the end of the train
        // is tested and not the wagon's middle.
        Vector3 tail = camera.WorldToScreenPoint(last.Position - last.Forward * 3.5f, 1280, 720);
        Vector3 head = camera.WorldToScreenPoint(loco.Position + new Vector3(0f, 3f, 0f), 1280, 720);
        foreach (Vector3 p in new[] { tail, head })
        {
            // A positive Z means the point is in front of the camera; a point behind it could
            // still project to plausible X and Y values. The limits keep 200 pixels free at each
            // side, 150 at the top and the control row at the bottom.
            Assert.True(p.Z > 0f && p.X > 200f && p.X < 1080f && p.Y > 150f && p.Y < ControlsTop, $"{p} is off the middle of the view");
        }
        // Big enough to read: the train spans a good part of the screen's height.
        Assert.True(tail.Y - head.Y > 100f, $"the train is only {tail.Y - head.Y} px tall on the screen");
    }
}
