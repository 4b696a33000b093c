/*
 * Checks how the garage's thumbnail strip is divided into pages, how its arrows turn them, and how
 * the shown model is lit and posed. Most tests use the real garage from MenuWorld and read the
 * strip's position, the arrows and the selection frames. The hold tests need more pages than the
 * garage has, so HoldFixture builds a bare strip with a single arrow and the pointer is driven
 * frame by frame. Page and selected vehicle are separate state: selecting a vehicle can turn the
 * page, but turning the page never selects.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.UI;

namespace Gearfall.Game.Tests.Menu;

/// <summary>The garage's thumbnail strip in pages, its page arrows held or tapped, and the shown model's lamps and swing.</summary>
[Collection(CarriedStateCollection.Name)]
public class ShowroomPagesTests
{
    private static CarSelectionController Thumbs(MenuWorld m) => m.World.FindObjectOfType<CarSelectionController>(includeInactive: true)!;
    /// <summary>
    /// At rest the strip stands at minus the page times pageWidth, so this reading tells which page
    /// is in view.
    /// </summary>
    private static float StripX(CarSelectionController t) => t.CarsPanelParent!.transform.localPosition.X;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    public void Vehicles_added_later_fill_the_last_page_before_they_open_another(int vehicles, int pages)
    {
        // No world is needed and the array's entries stay null, because paging depends only on the
        // number of vehicles and perPage. With 5 vehicles and 4 a page there are 2 pages, and the
        // last vehicle, index 4, is on page 1.
        var t = new CarSelectionController { cars = new GameObject[vehicles], perPage = 4 };
        Assert.Equal(pages, t.PageCount);
        Assert.Equal(pages - 1, t.PageOf(vehicles - 1));
        // Index 3 is the last place on the first page, and the answer holds even when fewer
        // vehicles exist.
        Assert.Equal(0, t.PageOf(3));
    }

    [Fact]
    public void The_page_arrows_turn_one_page_a_tap_and_show_only_when_there_is_a_page_their_way()
    {
        var m = MenuWorld.InGarage();
        var t = Thumbs(m);
        Assert.Equal(2, t.PageCount);
        Assert.Equal(0f, StripX(t));
        Assert.False(m.Active(t.LeftArrow));
        Assert.True(m.Active(t.RightArrow));

        t.RightArrow!.GetComponent<Button>()!.Click();
        m.Run(1);
        Assert.Equal(-t.pageWidth, StripX(t));
        Assert.True(m.Active(t.LeftArrow));
        Assert.False(m.Active(t.RightArrow));
        t.RightButton();   // past the last page: nothing moves
        Assert.Equal(1, t.page);

        t.LeftArrow!.GetComponent<Button>()!.Click();
        m.Run(1);
        Assert.Equal(0f, StripX(t));
        Assert.Equal(0, t.page);
        // Turning pages does not change the vehicle on the turntable.
        Assert.Equal(0, m.Select.currentIndex);
    }

    [Fact]
    public void Each_page_shows_its_thumbnails_whole_inside_the_window_and_clips_the_others()
    {
        var m = MenuWorld.InGarage();
        var t = Thumbs(m);
        // The strip's parent is the fixed window that clips it. The strip moves behind it, so
        // visibility is worked out by intersecting each thumbnail with this rectangle.
        var window = t.CarsPanelParent!.transform.parent!.GetComponent<RectTransform>()!;
        var thumbs = Enumerable.Range(0, t.cars.Length)
            .Select(i => t.CarsPanelParent.transform.Find("Thumb" + i)!.GetComponent<RectTransform>()!).ToArray();
        for (int page = 0; page < t.PageCount; page++)
        {
            // Page 0 is already showing, so the arrow is only used from the second pass on.
            if (page > 0) t.RightButton();
            m.Run(1);
            var w = window.ScreenRect;
            for (int i = 0; i < thumbs.Length; i++)
            {
                var r = thumbs[i].ScreenRect;
                var seen = r.Intersect(w);
                // A thumbnail of this page must lie inside the window to within half a unit in
                // both directions, while one of another page may show less than half a square
                // unit.
                if (t.PageOf(i) == page)
                {
                    Assert.True(Math.Abs(seen.Width - r.Width) < 0.5f && Math.Abs(seen.Height - r.Height) < 0.5f, $"thumbnail {i} is cut on page {page}");
                    // Compares only with earlier thumbnails of the same page, so each pair is
                    // checked once; a shared width would mean that two overlap.
                    for (int j = 0; j < i; j++)
                        if (t.PageOf(j) == page) Assert.Equal(0f, r.Intersect(thumbs[j].ScreenRect).Width);
                }
                else Assert.True(seen.Width * seen.Height < 0.5f, $"thumbnail {i} shows on page {page}");
            }
        }
    }

    [Fact]
    public void The_strip_turns_to_the_page_of_a_vehicle_reached_by_swipes_and_frames_its_thumbnail()
    {
        var m = MenuWorld.InGarage();
        var t = Thumbs(m);
        // Four moves lead from vehicle 0 to vehicle 4, the first one on page 1, so the strip has
        // to turn by itself.
        for (int i = 0; i < 4; i++)
        {
            m.Select.MoveLeft();
            m.RunSeconds(0.6f);
        }
        Assert.Equal(4, m.Select.currentIndex);
        Assert.Equal(1, t.page);
        Assert.Equal(-t.pageWidth, StripX(t));
        Assert.Equal([false, false, false, false, true, false], t.selectedFrames.Select(f => f!.activeSelf));

        // Paging back by hand stays put until the selection moves again.
        t.LeftButton();
        m.Run(5);
        Assert.Equal(0, t.page);
        t.OnCarImageClick(1);
        m.Run(1);
        Assert.Equal(0, t.page);
        Assert.Equal(1, m.Select.currentIndex);
        Assert.True(t.selectedFrames[1]!.activeSelf);
        Assert.False(t.selectedFrames[4]!.activeSelf);
    }

    /// <summary>
    /// Counts flares by their own active flag and includes inactive objects, so a lamp left on
    /// inside a hidden model is still found.
    /// </summary>
    private static int LitFlares(GameObject car) =>
        car.GetComponentsInChildren<Transform>(includeInactive: true).Count(x => x.gameObject.name == CarSelectionController.FlareName && x.gameObject.activeSelf);

    [Fact]
    public void Only_the_shown_model_has_its_lamps_lit_and_a_newly_shown_model_swings_into_its_pose()
    {
        var m = MenuWorld.InGarage();
        var t = Thumbs(m);
        var rest = MathUtil.FromEuler(0, 35, 0);
        Assert.Equal(2, LitFlares(t.cars[0]));
        // The dot product of two rotations is the cosine of half the angle between them: above
        // 0.9999 means within about 1.6 degrees of the pose, and below 0.999, used further down,
        // means more than about 5 degrees away.
        Assert.True(Quaternion.Dot(rest, t.cars[0].transform.localRotation) > 0.9999f, "the first model stands in its pose");

        t.OnCarImageClick(3);
        m.Run(1);
        Assert.Equal([0, 0, 0, 2, 0, 0], t.cars.Select(LitFlares));
        Assert.True(m.Logged("3"));
        Assert.True(Quaternion.Dot(rest, t.cars[3].transform.localRotation) < 0.999f, "the model starts its swing turned away");
        m.RunSeconds(0.7f);
        Assert.True(Quaternion.Dot(rest, t.cars[3].transform.localRotation) > 0.9999f, "the swing ends in the pose");
    }

    /// <summary>A strip of <paramref name="vehicles"/> thumbnails and one hold arrow to the next page, on a bare canvas.</summary>
    private static (World World, CarSelectionController Thumbs, Button Arrow) HoldFixture(int vehicles)
    {
        // Both are assigned inside the world's setup callback, which has to run before the fixture
        // returns them.
        CarSelectionController? thumbs = null;
        Button? arrow = null;
        var w = TestWorld.Create(world =>
        {
            var canvas = UIBuilder.Canvas(world, "Canvas");
            var strip = UIBuilder.Object(canvas, "Strip", Layout.Center(100, 100, 0, 300));
            var host = world.CreateObject("Thumbs");
            thumbs = host.AddComponent(new CarSelectionController
            {
                cars = Enumerable.Range(0, vehicles).Select(i => world.CreateObject("Car" + i)).ToArray(),
                perPage = 4, pageWidth = 1000f, CarsPanelParent = strip.gameObject,
            });
            arrow = UIBuilder.Button(canvas, "Next", "›", thumbs, nameof(CarSelectionController.RightButton), null, Layout.Center(200, 200));
            // The arrow carries a click handler and a hold handler that both turn pages, so the
            // hold tests can show that one press is not counted twice.
            arrow.gameObject.AddComponent(new ButtonHold { Right = true, controller = thumbs });
            thumbs.RightArrow = arrow.gameObject;
        });
        w.Run(2);
        return (w, thumbs!, arrow!);
    }

    private static Vector2 Centre(Button b)
    {
        var r = b.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void A_held_arrow_repeats_at_a_readable_pace_and_its_release_adds_no_page()
    {
        var (w, t, arrow) = HoldFixture(vehicles: 16);
        Assert.Equal(4, t.PageCount);
        var at = Centre(arrow);

        // A tap: one page, on the release.
        w.Input.SetPointerOverride(at, true);
        w.Run(1);
        w.Input.SetPointerOverride(at, false);
        w.Run(1);
        Assert.Equal(1, t.page);

        // A hold: nothing more until the repeat delay, then a page each interval; letting go adds none.
        w.Input.SetPointerOverride(at, true);
        w.RunSeconds(0.4f);
        Assert.Equal(1, t.page);
        // The first repeat falls between 0.4 and 0.5 seconds after the press. The next 0.3 seconds
        // bring exactly one more page, so the pages go from 1 to 2 to 3.
        w.RunSeconds(0.1f);
        Assert.Equal(2, t.page);
        w.RunSeconds(0.3f);
        Assert.Equal(3, t.page);
        int steps = w.Log.Entries.Count(e => e.Message == "Pressed");
        // Each repeat logs one line and the earlier tap logged none, so two lines match the two
        // pages turned by the hold.
        Assert.Equal(2, steps);
        w.Input.SetPointerOverride(at, false);
        w.RunSeconds(1f);
        Assert.Equal(3, t.page);
        Assert.Equal(steps, w.Log.Entries.Count(e => e.Message == "Pressed"));
        w.Input.ClearPointerOverride();
    }

    [Fact]
    public void A_short_hold_then_release_turns_the_same_single_page_as_a_tap()
    {
        var (w, t, arrow) = HoldFixture(vehicles: 16);
        var at = Centre(arrow);
        w.Input.SetPointerOverride(at, true);
        // This is shorter than the repeat delay, so the hold turns nothing itself and the release
        // counts as a plain tap.
        w.RunSeconds(0.3f);
        w.Input.SetPointerOverride(at, false);
        w.RunSeconds(1f);
        Assert.Equal(1, t.page);
        // And the arrow takes taps again after a hold that repeated.
        w.Input.SetPointerOverride(at, true);
        // Half a second is long enough for one repeat, from page 1 to 2. The release must add
        // nothing, yet the tap after it must turn to page 3.
        w.RunSeconds(0.5f);
        w.Input.SetPointerOverride(at, false);
        w.Run(2);
        Assert.Equal(2, t.page);
        w.Input.SetPointerOverride(at, true);
        w.Run(1);
        w.Input.SetPointerOverride(at, false);
        w.Run(1);
        Assert.Equal(3, t.page);
        w.Input.ClearPointerOverride();
    }
}
