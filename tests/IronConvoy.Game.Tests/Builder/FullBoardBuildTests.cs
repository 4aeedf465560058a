/*
 * Checks the full 140-tile board twice, once through the editor and once as plain data. The first
 * test stores the board as a track, opens the editor on it and steps frames while the createTrack
 * coroutine lays blocks, so pace is measured in frames. The second parses the same lines and asks
 * Board.LooseEnds what fails to join, without opening the editor.
 */
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Testing;

namespace IronConvoy.Game.Tests.Builder;

public class FullBoardBuildTests
{
    [Theory]
    [InlineData(0.02)]
    [InlineData(0.04)]
    public void The_build_of_a_full_board_takes_a_frame_a_tile_and_then_two_seconds(double frameSeconds)
    {
        using EditorFixture f = new(tracks =>
        {
            Assert.True(FullBoard.Store(FullBoard.Name, FullBoard.Lines).Ok);
            EditorLaunch.Ask(new EditorLaunch { Track = FullBoard.Name });
        });
        BBTrainGameController c = f.Controller;
        Assert.Equal(140, f.Parts.Tiles.Count(t => t.GetComponent<Game.Builder.Panels.BBOnCreateBaseController>() is { isEmpty: false }));
        c.StartCoroutine(c.createTrack());
        int frames = 0, blocks = 0;
        // The cap of 1000 frames ends the loop when the build stalls, so the asserts below fail
        // instead of the test hanging.
        while (c.railGameMode != BBTrainGameController.RailGameMode.Running && frames < 1000)
        {
            f.Host.StepFrames(1, frameSeconds);
            frames++;
            int now = c.Build?.Blocks.Count ?? 0;
            Assert.True(now - blocks <= 1, $"{now - blocks} blocks placed in frame {frames}");
            blocks = now;
        }
        Assert.Equal(140, blocks);
        int twoSeconds = (int)Math.Round(2.0 / frameSeconds);
        // At 0.02 s a frame two seconds are 100 frames, so 240 to 243 pass; at 0.04 s, 190 to 193.
        Assert.InRange(frames, 140 + twoSeconds, 140 + twoSeconds + 3);
        Assert.Equal(10, c.Build!.VehiclesListTrain.Count);
    }

    [Fact]
    public void The_full_board_joins_up_but_for_its_lone_road_tiles()
    {
        using var host = new Engine.EngineHost();
        PartCatalogue catalogue = PartCatalogue.Load(Engine.Resources.ContentRoot, _ => { });
        // The slice drops five leading characters and the last one, so "base(7)" gives 7; a tile
        // listed twice throws here.
        Dictionary<int, string> board = FullBoard.Lines.Select(l => l.Split('#')).ToDictionary(p => int.Parse(p[0][5..^1], System.Globalization.CultureInfo.InvariantCulture), p => p[1]);
        Assert.Equal(Enumerable.Range(0, Board.TileCount), board.Keys.Order());
        Assert.All(Board.LooseEnds(board, catalogue), end => Assert.True(end.Road, $"a rail ends at tile {end.Tile}"));
        Assert.Equal(10, board.Values.Count(n => n.EndsWith("@3@", StringComparison.Ordinal)));
    }
}
