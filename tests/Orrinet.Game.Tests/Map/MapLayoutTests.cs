/*
 * Checks the map's geometry twice: first as pure numbers from MapLayout, then on the built scene.
 * The first two tests take the canvas for a window size, ask MapLayout for the rectangles and pass
 * them to Clear, which demands that a piece lies inside the window and off the others. The last
 * test opens the real map at the same sizes, converts screen rectangles back to canvas units and
 * compares them with the layout. The numeric checks thus speak for the real map only as long as
 * that comparison holds.
 */
using System.Numerics;
using Orrinet.ContentBuilder;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Map;
using Orrinet.Game.Tests.Board.Pieces;

namespace Orrinet.Game.Tests.Map;

/// <summary>
/// Every piece of the map a player taps stays in the window and clear of the others at the window sizes a
/// player uses: the fixed buttons and counters among themselves, each point with its stars and the marker's pin
/// when the map is scrolled to it, and the tickets at the map's ends; points and pins stay off the cloud bands.
/// </summary>
public class MapLayoutTests(InstalledGame game) : IClassFixture<InstalledGame>
{
    /// <summary>
    /// Two sizes of the same 16:9 shape, a squarer one and an upright one, so that both width and
    /// height get their turn as the tight side.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 1920, 1080 }, { 960, 600 }, { 600, 900 } };

    private static readonly Vector2 MapSize = new(MapContent.Width, MapContent.Height);

    private static string Show(RectF r) => $"({r.X:0}, {r.Y:0}, {r.Width:0} x {r.Height:0})";

    /// <summary>
    /// Only the piece itself is tested against the window; the others are tested for overlap with
    /// it. Names and rounded rectangles go into the message, so a failure shows which two pieces
    /// collide.
    /// </summary>
    private static void Clear(string what, RectF piece, RectF window, IEnumerable<(string Name, RectF Rect)> others)
    {
        Assert.True(MapLayout.Inside(piece, window), $"{what} {Show(piece)} leaves the window {Show(window)}");
        foreach (var (name, rect) in others)
            Assert.False(MapLayout.Overlap(piece, rect), $"{what} {Show(piece)} lies under the {name} {Show(rect)}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_fixed_pieces_stay_in_the_window_and_clear_of_each_other(int width, int height)
    {
        var canvas = MapLayout.Canvas(width, height);
        var window = new RectF(0, 0, canvas.X, canvas.Y);
        foreach (bool fortune in new[] { false, true })
        {
            // Each piece is compared with those after it in the list, which covers every pair
            // once.
            var pieces = MapLayout.Fixed(canvas, fortune);
            for (int i = 0; i < pieces.Count; i++)
                Clear(pieces[i].Name, pieces[i].Rect, window, pieces.Skip(i + 1));
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Each_point_scrolled_to_shows_whole_off_the_fixed_pieces_and_the_tickets_clear_the_points_at_the_ends(int width, int height)
    {
        var canvas = MapLayout.Canvas(width, height);
        var window = new RectF(0, 0, canvas.X, canvas.Y);
        var fixedPieces = MapLayout.Fixed(canvas, fortune: true);
        // Map coordinates have their origin in the middle and Y growing upwards. The bands are cut
        // from both ends: a map 1000 high with bands of 100 would leave -400 to 400 for the
        // points.
        float top = MapSize.Y / 2 - MapLayout.CloudBand, bottom = -MapSize.Y / 2 + MapLayout.CloudBand;
        for (int seed = 0; seed < 3; seed++)
        {
            var pieces = Enumerable.Range(0, MapContent.Levels)
                .Select(i => MapLayout.PointPiece(MapContent.PointPosition(i, seed), treasury: true)).ToArray();
            for (int i = 0; i < pieces.Length; i++)
            {
                var onMap = pieces[i];
                Assert.True(onMap.YMax <= top && onMap.Y >= bottom, $"point {i + 1} of map {seed} {Show(onMap)} reaches into a cloud band");
                // Each point is judged at the scroll position the map would take for it, because a
                // point far from the current view is not expected to be visible.
                float scroll = GamePackMap.ScrollTarget(MapContent.PointPosition(i, seed).Y, canvas.Y, MapSize.Y);
                Clear($"point {i + 1} of map {seed}", MapLayout.OnCanvas(onMap, MapSize, canvas, scroll), window, fixedPieces);
            }

            var next = new RectF(0, 0, MapLayout.TicketSize.X, MapLayout.TicketSize.Y);
            // Scroll 1 is the map's top, where the next ticket hangs, and 0 its bottom, where the
            // way-back ticket is.
            foreach (var (name, centre, scroll) in new[]
                     {
                         ("next ticket", MapLayout.TicketNext(MapSize, 632.7f, 0), 1f),
                         ("way-back ticket", MapLayout.TicketPrev(MapSize, -690f, 0), 0f),
                     })
            {
                // TicketNext and TicketPrev give centres, while RectF starts at a corner, hence
                // the half sizes.
                var ticket = next with { X = centre.X - next.Width / 2, Y = centre.Y - next.Height / 2 };
                Clear(name, MapLayout.OnCanvas(ticket, MapSize, canvas, scroll), window, fixedPieces);
                // Ticket and points are both in map coordinates here, so the result doesn't depend
                // on the scroll.
                Assert.All(pieces, (p, i) => Assert.False(MapLayout.Overlap(ticket, p), $"the {name} covers point {i + 1} of map {seed}"));
            }
        }
    }

    // The scene itself, at each size: its buttons stand where the layout says, and the player's point with its pin is clear of them.
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_built_map_places_its_buttons_by_the_layout_and_opens_with_the_players_point_clear(int width, int height)
    {
        // The player's point is the first, one further along and the last, so the map opens at
        // both ends of its scroll range.
        foreach (int done in new[] { 0, 7, WorldMapTests.Levels - 1 })
        {
            using var s = new WorldMapTests.Scene(game);
            // Size and progress are set before Open, as the scene lays itself out and picks its
            // scroll while it opens.
            s.P.Host.Resize(width, height);
            s.DoneFirst(done);
            s.Open();
            s.P.Host.Step(3);
            // The smaller ratio lets the whole reference area fit the window. Dividing screen
            // pixels by it gives the canvas units in which the layout is written.
            float scale = Math.Min(width / MapLayout.Reference.X, height / MapLayout.Reference.Y);
            RectF Canvas(RectF r) => new(r.X / scale, r.Y / scale, r.Width / scale, r.Height / scale);
            RectF Rect(GameObject go) => Canvas(go.GetComponent<RectTransform>()!.GetScreenRect());
            GameObject Named(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no \"{name}\" on the map");

            var canvas = MapLayout.Canvas(width, height);
            var layout = MapLayout.Fixed(canvas).ToDictionary(p => p.Name, p => p.Rect);
            var fridge = Named("Fridge Button");
            // The keys must equal the names used by MapLayout.Fixed, since each is looked up there
            // below.
            var built = new Dictionary<string, RectF>
            {
                ["wheel"] = Rect(Named("Wheel Button")),
                ["fridge"] = Rect(fridge),
                ["fridge countdown"] = Rect(fridge.Transform.Children.Single(c => c.GameObject.Name == "Countdown").GameObject),
                ["store"] = Rect(Named("Store")),
            };
            var counters = Named("Balances").Transform.Children.Select(c => Rect(c.GameObject)).ToArray();
            // Counters are matched by position: the first child of the balances is "counter 1", so
            // the child order must follow the layout's.
            for (int i = 0; i < counters.Length; i++) built[$"counter {i + 1}"] = counters[i];
            foreach (var (name, rect) in built)
            {
                // Differences below one canvas unit pass, which absorbs rounding at the various
                // scales.
                var want = layout[name];
                // The wheel's and the fridge's places take in their caption ribbons; the button's own rect is its picture.
                if (name is "wheel" or "fridge") Assert.True(MapLayout.Inside(rect, want), $"the {name} {Show(rect)} outside its place {Show(want)}");
                else Assert.True(Math.Abs(rect.X - want.X) < 1 && Math.Abs(rect.Y - want.Y) < 1 && Math.Abs(rect.Width - want.Width) < 1,
                    $"the {name} stands at {Show(rect)}, the layout says {Show(want)}");
            }

            // With 7 levels done the index 7 is the eighth point, the next one to play; the
            // messages therefore say done + 1.
            var point = s.Points[Math.Min(done, WorldMapTests.Levels - 1)];
            var piece = Rect(point.thisTransform!.GameObject);
            var pin = Rect(s.Map.characterMarker!);
            Clear($"point {done + 1} at {width}x{height}", piece, new RectF(0, 0, canvas.X, canvas.Y), layout.Select(p => (p.Key, p.Value)));
            Clear($"the pin over point {done + 1} at {width}x{height}", pin, new RectF(0, 0, canvas.X, canvas.Y), layout.Select(p => (p.Key, p.Value)));
        }
    }
}
