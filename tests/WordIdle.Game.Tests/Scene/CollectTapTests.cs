/*
 * Checks that a tap on a place with a board pays exactly one instalment, by comparing
 * InstalmentsPaid before and after. The first test restores one unpaid board, builds a list of
 * points over the board and its well, and taps each of them twice while the board's scale keeps
 * changing. The second restores a full current board whose word is already on the table, and taps
 * while that board is still jumping to its place. Both rely on stored JSON for their starting
 * position, so they need no play beforehand.
 */
using System.Numerics;
using _Main.Scripts.Data;
using _Main.Scripts.Managers;
using WordIdle.Engine;
using WordIdle.Game.Scenes;
using static WordIdle.Game.Scenes.SceneKit;

namespace WordIdle.Game.Tests.Scene;

/// <summary>A tap anywhere on a board on the table, or on its well, is one collect click, whatever the board's bob.</summary>
public class CollectTapTests
{
    /// <summary>
    /// Takes the first catalogue word with that many fragments; First throws if there is none,
    /// which fails the test during setup.
    /// </summary>
    private static string WordWith(int fragments) =>
        WordCatalogue.Tiers.SelectMany(t => t).First(e => e.Fragments.Count == fragments).TemplateName;

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Taps_on_the_centre_the_gaps_the_edges_and_the_well_each_collect_once_at_every_phase_of_the_bob(int fragments)
    {
        using var g = new RealScene(stored: () =>
        {
            RealScene.Returning();
            PlayerPrefs.SetString("IsKey", "true");
            PlayerPrefs.SetString("IsCollect", "true");
            PlayerPrefs.SetString(TableProgress.KEY_TABLE_BOARDS, $"{{\"table\":[{{\"place\":0,\"word\":\"{WordWith(fragments)}\",\"paid\":0}}]}}");
        });
        g.StartLevel();
        var place = g.S.Places[0];
        var board = TableProgress.PayingBoard(place)!;
        // Guards the setup: the board came back with a slot for each fragment, and the points
        // below need at least two slots.
        Assert.Equal(fragments, board.mySlots.Count);
        var well = g.S.World.Places[0].Root.Transform.Position;
        var xs = board.mySlots.Select(s => s.Transform.Position.X).ToArray();
        float y = board.Transform.Position.Y;
        float wellW = GameSceneWorld.PlaceW / PixelsPerUnit, wellH = GameSceneWorld.PlaceH / PixelsPerUnit;

        var points = new List<Vector3> { board.Transform.Position };
        for (int i = 0; i + 1 < xs.Length; i++) points.Add(new Vector3((xs[i] + xs[i + 1]) / 2, y, 0));         // the gaps
        // Half the distance between neighbouring slots. With slots at X 0 and 1 it is 0.5, so the
        // left edge point lies at -0.45, just inside the outer slot's half.
        float half = (xs[1] - xs[0]) / 2;
        points.Add(new Vector3(xs[0] - half * 0.9f, y + 0.3f, 0));                                             // the board's edges
        points.Add(new Vector3(xs[^1] + half * 0.9f, y - 0.3f, 0));
        // Four sides and two opposite corners, each 0.1 units inside the well's edge. With the
        // centre, gaps and board edges this makes 10, 11 or 12 points for 2, 3 or 4 fragments.
        foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, 1), (0, -1), (-1, 1), (1, -1) })                 // the well around it
            points.Add(well + new Vector3(dx * (wellW / 2 - 0.1f), dy * (wellH / 2 - 0.1f), 0));

        float minScale = float.MaxValue, maxScale = float.MinValue;
        var money = g.S.Money;
        for (int round = 0; round < 2; round++)
            foreach (var p in points)
            {
                int paid = money.InstalmentsPaid;
                // Read before the tap, so it is the scale the tap actually meets; the range
                // gathered here is checked after the loops.
                var bob = board.mySlots[0].Transform.LocalScale.X;
                minScale = MathF.Min(minScale, bob);
                maxScale = MathF.Max(maxScale, bob);
                g.Tap(p);
                Assert.True(money.InstalmentsPaid == paid + 1, $"tap at {p} (bob {bob:0.000}) paid {money.InstalmentsPaid - paid}");
                board.count = 0; // keep the board on the table for the next tap
                // Lets the bob move on, so that successive taps meet it at different scales.
                g.Wait(0.23f);
            }
        // the taps met the bob at its smallest and its largest
        Assert.True(minScale < 0.97f && maxScale > 1.03f, $"bob seen from {minScale} to {maxScale}");

        // between two wells nothing pays
        int before = money.InstalmentsPaid;
        g.Tap(new Vector3((g.S.World.Places[0].Root.Transform.Position.X + g.S.World.Places[1].Root.Transform.Position.X) / 2, well.Y, 0));
        g.Wait(0.23f);
        Assert.Equal(before, money.InstalmentsPaid);
        Assert.Equal(0, g.Host.ErrorCount);
    }

    [Fact]
    public void A_board_joining_the_place_of_its_word_collects_from_the_start_of_its_jump()
    {
        var entry = WordCatalogue.Tiers[0][0];
        // Lists every fragment index, such as 0,1,2 for three fragments, which makes the current
        // board full.
        string placed = string.Join(",", Enumerable.Range(0, entry.Fragments.Count));
        using var g = new RealScene(stored: () =>
        {
            RealScene.Returning();
            PlayerPrefs.SetString("IsKey", "true");
            PlayerPrefs.SetString("IsCollect", "true");
            // the same word on place 0 and, full, on the current board
            PlayerPrefs.SetString(TableProgress.KEY_TABLE_BOARDS,
                $"{{\"board\":{{\"word\":\"{entry.TemplateName}\",\"placed\":[{placed}]}},\"table\":[{{\"place\":0,\"word\":\"{entry.TemplateName}\",\"paid\":1}}]}}");
        });
        var place = g.S.Places[0];
        var old = TableProgress.PayingBoard(place)!;
        var joining = TableProgress.CurrentBoard(g.S.Gameplay)!;
        // Stops on the frame the board becomes a child of the place, while its jump has only
        // begun. The limit of 100 frames turns a board that never joins into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 100 && joining.Transform.Parent != place.Transform; i++) g.Host.StepFrames(1);
        Assert.Equal(place.Transform, joining.Transform.Parent);
        Assert.NotEqual(Vector3.Zero, joining.Transform.LocalPosition); // still in the air

        int paid = g.S.Money.InstalmentsPaid;
        // Two units right of the well's centre, so the tap aims at the well and not at the board
        // in the air.
        g.Tap(g.S.World.Places[0].Root.Transform.Position + new Vector3(2, 0, 0));
        Assert.Equal(paid + 1, g.S.Money.InstalmentsPaid);
        // The instalment must count on the joining board, not on the one it replaces.
        Assert.Equal(1, joining.count);
        // Once the jump is over, the old board is hidden and the joining one has become the
        // place's paying board.
        g.Wait(0.5f);
        Assert.False(old.GameObject.ActiveSelf);
        Assert.Same(joining, TableProgress.PayingBoard(place));
        Assert.Equal(0, g.Host.ErrorCount);
    }
}
