/*
 * Checks when a level's content gets built and what is laid when its track data cannot be used.
 * The first two tests run the whole level scene through LevelFixture and compare shown levels with
 * hidden ones, by child name and by object count. The others skip the scene: Designed or
 * LevelData.Default gives the records, Lay builds them in a RailWorld, and the assertions read the
 * tagged rail blocks, the colliders and the log. Because those records never pass the JSON reader,
 * they can carry NaN, infinite or huge values.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Tests.Rail;

namespace IronConvoy.Game.Tests.Level;

public class LevelBuildTests
{
    /// <summary>
    /// Children that may exist only on a built level; the test compares their presence with n ==
    /// shown, so a missing one on the shown level fails as well as an extra one elsewhere.
    /// </summary>
    private static readonly string[] Heavy = { "Scenery", LevelLayout.TrackName, LevelLayout.ZonesName };

    /// <summary>
    /// Looks at direct children only, so a matching name deeper in the level does not count.
    /// </summary>
    private static bool HasChild(SceneObject level, string name) => level.Transform.Children.Any(c => c.Name == name);

    [Theory]
    [InlineData(1)] // a designed track with zones, a junction and enemies
    [InlineData(3)]
    [InlineData(4)] // a hand-placed start path
    [InlineData(0)]
    public void Only_the_shown_level_has_its_scenery_track_and_zones_made(int shown)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(shown);
        f.StepFrames(1);

        // Walks the shown level and the hidden ones alike, because the child order 0 to 3 has to
        // hold before any content is built.
        for (int n = 0; n < d.totalLevels.Length; n++)
        {
            SceneObject level = d.totalLevels[n];
            // What the driver reads is there for every level, built or not.
            Assert.Equal("StartMarker", level.Transform.GetChild(0).Name);
            Assert.NotNull(level.Transform.GetChild(1).SceneObject.GetComponent<pathNodes>());
            Assert.False(level.Transform.GetChild(2).SceneObject.ActiveSelf);
            Assert.False(level.Transform.GetChild(3).SceneObject.ActiveSelf);
            Assert.Equal(n == shown, level.GetComponent<LevelContentBuild>()!.Built);
            Assert.All(Heavy, name => Assert.Equal(n == shown, HasChild(level, name)));
        }
        // The start path's rails went into the shown level's track.
        SceneObject track = d.totalLevels[shown].Transform.Children.Single(c => c.Name == LevelLayout.TrackName).SceneObject;
        // The block's name carries the level number, such as startBlock1_ for level 1, so rails of
        // another level's start path would not match.
        Assert.Contains(track.Transform.Children, c => c.Name.StartsWith($"startBlock{shown}_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_shown_later_is_built_then_and_only_once()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        f.StepFrames(1);
        SceneObject other = d.totalLevels[2];
        // Counted after a frame has run, so level 1's own objects are already in the baseline and
        // the difference belongs to level 2.
        int before = f.Host.Objects.Count;

        other.SetActive(true);
        f.StepFrames(1);
        int afterFirst = f.Host.Objects.Count;
        // Hiding and showing the level again would trigger a second build if the first were not
        // remembered; the frame after it lets such a build show in the count.
        other.SetActive(false);
        other.SetActive(true);
        f.StepFrames(1);

        // Without this margin the equal counts on the next line would also hold for a level that
        // was never built.
        Assert.True(afterFirst > before + 100, $"level 2 made {afterFirst - before} objects");
        Assert.Equal(afterFirst, f.Host.Objects.Count);
        Assert.Single(other.Transform.Children, c => c.Name == LevelLayout.TrackName);
        Assert.Contains(SceneObject.FindAllWithTag(SplineWalker.RailBlockTag), b => b.Name.StartsWith("railBlock2_", StringComparison.Ordinal));
        // Level 2's sentries woke onto the enemy list once their level was shown.
        IronConvoy.Game.Platform.NPCAI[] sentries = other.GetComponentsInChildren<IronConvoy.Game.Platform.NPCAI>();
        // Assert.All passes on an empty list, so the sentries must be shown to exist first.
        Assert.NotEmpty(sentries);
        Assert.All(sentries, n => Assert.Contains(n, d.npcManager!.Npcs));
    }

    private static TrackSegment Piece(TrackPieceType type, float length = 20f, float radius = 0f, float angle = 0f, string? id = null) =>
        new(type, length, radius, angle, Id: id);

    /// <summary>
    /// The first piece and the start path are both 40 long, so the path ends where that piece ends.
    /// The goal zone names a piece "goal", which the caller has to supply in rest for the zone to
    /// stand on anything.
    /// </summary>
    private static LevelData Designed(float behind, params TrackSegment[] rest)
    {
        TrackSegment start = Piece(TrackPieceType.Straight, 40f, id: "start");
        return LevelData.Default(7) with
        {
            Track = new LevelTrack(behind, rest.Prepend(start).ToArray()),
            StartPath = LevelContent.StartNodes(Vector3.Zero, 0f, 40f),
            Zones = new[] { new LevelZone(LevelZoneKind.Goal, "goal", 5f, 10f, 6f) },
        };
    }

    /// <summary>A level object as the scene makes it, with its content built at once.</summary>
    private static SceneObject Lay(RailWorld w, LevelData data)
    {
        // The marker is attached first so that the start path becomes child 1, where the tests
        // look for it. StartPath must run before Build, which takes the mesh object it hands out.
        var level = new SceneObject("Level 7");
        new SceneObject("StartMarker").Transform.SetParent(level.Transform, false);
        LevelLayout.StartPath(level.Transform, data, 7, out SceneObject mesh);
        LevelLayout.Build(w.Host, level.Transform, data, 7, mesh);
        return level;
    }

    /// <summary>
    /// Each case breaks a different place: the piece right after the start, a piece after a good
    /// 30-unit straight, and the lead-in itself. The second one leaves rail already laid that has
    /// to be taken away again.
    /// </summary>
    public static TheoryData<string, LevelData> Unlayable() => new()
    {
        { "an arc of negative radius", Designed(50f, Piece(TrackPieceType.Arc, radius: -30f, angle: 20f), Piece(TrackPieceType.Straight, 60f, id: "goal")) },
        { "a straight of NaN length", Designed(50f, Piece(TrackPieceType.Straight, 30f), Piece(TrackPieceType.Straight, float.NaN, id: "goal")) },
        { "an infinite lead-in", Designed(float.PositiveInfinity, Piece(TrackPieceType.Straight, 60f, id: "goal")) },
    };

    [Theory]
    [MemberData(nameof(Unlayable))]
    public void A_track_that_cannot_be_laid_is_logged_and_a_straight_runs_on_from_the_start_path(string what, LevelData data)
    {
        using var w = new RailWorld();

        SceneObject level = Lay(w, data);

        // Exactly one line may report the level, and it must not break over several lines.
        string line = Assert.Single(w.LogLines, l => l.Contains("level 7: its track cannot be laid", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line);
        SceneObject[] blocks = SceneObject.FindAllWithTag(SplineWalker.RailBlockTag);
        // Only the lead-in and the line running on are left for the walkers; the half-laid pieces are gone.
        Assert.Equal(2, blocks.Length);
        // The same StartNodes arguments as in Designed give the node count, so Count - 1 is the
        // child index of the path's last node. One of the two blocks has to begin there, within a
        // thousandth of a unit.
        Vector3 startEnd = level.Transform.GetChild(1).GetChild(LevelContent.StartNodes(Vector3.Zero, 0f, 40f).Count - 1).Position;
        Assert.Contains(blocks, b => Vector3.Distance(b.GetComponentInChildren<pathNodes>()!.nodes[0].Position, startEnd) < 1e-3f);
        // The goal's piece was never laid: no zone stands on a missing piece.
        Assert.DoesNotContain(level.GetComponentsInChildren<BoxCollider>(), c => c.SceneObject.Tag == IronConvoy.Game.Triggers.LevelCompleteCall_Handler.GoalTag);
        // The text only labels the case in the test results; this is its one use in the body.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_lead_in_of_1e9_is_laid_with_bounded_nodes_and_the_goal_still_stands_on_its_piece()
    {
        using var w = new RailWorld();

        // 1e9 is finite, so unlike the infinite lead-in it is laid; the node count per path must
        // then stay capped instead of growing with the length.
        SceneObject level = Lay(w, Designed(1e9f, Piece(TrackPieceType.Straight, 60f, id: "goal")));

        Assert.DoesNotContain(w.LogLines, l => l.Contains("cannot be laid", StringComparison.Ordinal));
        Assert.All(SceneObject.FindAllWithTag(SplineWalker.RailBlockTag),
            b => Assert.InRange(b.GetComponentInChildren<pathNodes>()!.nodes.Length, 3, LevelTrackLayer.MaxNodesPerPath));
        Assert.Single(level.GetComponentsInChildren<BoxCollider>(), c => c.SceneObject.Tag == IronConvoy.Game.Triggers.LevelCompleteCall_Handler.GoalTag);
    }

    [Fact]
    public void A_hand_placed_start_path_that_cannot_be_laid_falls_back_to_a_straight_from_the_marker()
    {
        // Only the middle node is bad, and the first equals StartPosition, so the replacement path
        // has a valid point to begin from.
        using var w = new RailWorld();
        LevelData data = LevelData.Default(7) with
        {
            StartPosition = new Vector3(5f, 0f, 5f),
            StartPath = new[] { new Vector3(5f, 0f, 5f), new Vector3(float.NaN, 0f, -10f), new Vector3(5f, 0f, -30f) },
        };

        SceneObject level = Lay(w, data);

        Assert.Single(w.LogLines, l => l.Contains("level 7: its start path cannot be laid", StringComparison.Ordinal));
        pathNodes start = level.Transform.GetChild(1).SceneObject.GetComponent<pathNodes>()!;
        // The three given nodes are dropped for a straight of LeadIn length; asking NodeCount for
        // the number keeps the test in step with the layer's node spacing.
        Assert.Equal(LevelTrackLayer.NodeCount(LevelLayout.LeadIn), start.nodes.Length);
        Assert.Equal(new Vector3(5f, 0f, 5f), start.nodes[0].Position);
        // X is the component that held NaN, so it is the one checked on each node.
        Assert.All(start.nodes, n => Assert.True(float.IsFinite(n.Position.X)));
    }
}
