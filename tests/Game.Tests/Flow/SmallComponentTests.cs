/*
 * Tests small game components one at a time, then the classic vehicle selection, the character
 * list and the line tool. Each test opens its own scenario, either through Host, which gives a
 * running garage scene to put hand-made objects in, or directly with stored preferences. The test
 * then moves time on by frames or seconds and checks fields, active flags, preferences or the log.
 * Delays are checked from both sides, just before and just after they end. Components that need
 * their fields when they come on are added to an inactive object, set up, and only then shown.
 */
using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Frontend;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Flow;

public class SmallComponentTests
{
    /// <summary>A scene of the game to host hand-made objects in (the classic garage: it opens nothing by itself).</summary>
    private static Scenario Host(bool network = true)
    {
        // One frame runs before the scene is handed over, so objects a test adds join a scene that
        // is already running.
        var s = Scenario.Start(SceneNames.PlayerSelection, network: network);
        s.Frames(1);
        return s;
    }

    [Fact]
    public void The_loading_ad_overlay_animates_in_real_time_while_frozen_and_shows_the_interstitial_after_seven_seconds()
    {
        using var s = Host();
        var ads = s.World.CreateObject("Ads").AddComponent<FakeMediation>();
        ads.InterstitialLoaded = true;
        var overlay = s.World.CreateObject("Overlay");
        // The overlay stays off until its label and flag are set, because adding the component to
        // an active object could start it without them.
        overlay.SetActive(false);
        var label = overlay.AddComponent<Text>();
        var loading = overlay.AddComponent<dummyloading>();
        loading.loadingTxt = label;
        loading.gameobjectdisable = true;
        // Time is frozen before the overlay is shown, so whatever moves afterwards must be
        // counting real time and not scaled game time.
        s.World.Time.TimeScale = 0f;
        overlay.SetActive(true);
        s.Step("the load is asked for and the dots move though time stands still", () =>
        {
            Assert.Contains("LoadInterstitial", ads.Calls);
            var seen = new HashSet<string>();
            // Sixty frames are about one second. The set drops repeats and the sort puts shorter
            // texts first, so the check proves that exactly these four texts occur, whichever one
            // the second begins with.
            for (int f = 0; f < 60; f++) { s.Frames(1); seen.Add(label.text); }
            Assert.Equal(["LOADING AD", "LOADING AD .", "LOADING AD . .", "LOADING AD . . ."], seen.Order());
        });
        s.Step("seven seconds in, the interstitial shows and the overlay closes", () =>
        {
            // The second spent above plus 5.8 gives about 6.8 s, still short of seven; the next
            // 0.3 s brings it to about 7.1 s.
            s.Advance(5.8f);
            Assert.DoesNotContain("ShowInterstitial", ads.Calls);
            s.Advance(0.3f);
            Assert.Contains("ShowInterstitial", ads.Calls);
            Assert.False(overlay.ActiveSelf);
        });
    }

    /// <summary>
    /// With no network and no ad component added, the flag alone decides the outcome: true closes
    /// the overlay, false leaves it open.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_an_ad_the_loading_ad_overlay_closes_at_once_or_stays_still(bool disable, bool stays)
    {
        using var s = Host(network: false);
        var overlay = s.World.CreateObject("Overlay");
        overlay.SetActive(false);
        var label = overlay.AddComponent<Text>();
        label.text = "";
        overlay.AddComponent<dummyloading>().gameobjectdisable = disable;
        overlay.GetComponent<dummyloading>()!.loadingTxt = label;
        overlay.SetActive(true);
        s.Frames(30);
        Assert.Equal(stays, overlay.ActiveSelf);
        // The label was emptied beforehand, so an empty text here proves that the dot animation
        // never wrote to it, even where the overlay stayed open.
        Assert.Equal("", label.text);
    }

    [Fact]
    public void The_percentage_loader_waits_a_second_then_counts_to_100_and_stops()
    {
        using var s = Host();
        var go = s.World.CreateObject("Loader");
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        label.text = "";
        go.AddComponent<loadingdummy>().loadingpercentage = label;
        go.SetActive(true);
        // At 0.95 s the one-second wait is still running. Four more frames add about 0.07 s, which
        // takes it just past the second, where the count has begun but still reads 0%.
        s.Advance(0.95f);
        Assert.Equal("", label.text);
        s.Frames(4);
        Assert.Equal("0%", label.text);
        s.Advance(2f);
        // Two seconds into the count it should be about halfway, so the whole count takes about
        // four seconds. The range leaves room for frame rounding.
        Assert.InRange(int.Parse(label.text.TrimEnd('%')), 45, 55);
        s.Advance(2.05f);
        Assert.Equal("100%", label.text);
        // A further second shows that the count holds at 100 and neither runs past it nor starts
        // over.
        s.Advance(1f);
        Assert.Equal("100%", label.text);
    }

    /// <summary>
    /// Nothing is shown after the first frame, and the first step from there goes to M1, not M0.
    /// </summary>
    [Fact]
    public void The_model_switcher_hides_all_then_steps_and_wraps_from_the_last_model()
    {
        using var s = Host();
        var models = Enumerable.Range(0, 3).Select(i => s.World.CreateObject($"M{i}")).ToArray();
        var tester = s.World.CreateObject("Tester").AddComponent<modeltester>();
        tester.models = models;
        s.Frames(1);
        Assert.All(models, m => Assert.False(m.ActiveSelf));
        // Joins the names of all active models, so a model wrongly left on would show up as, say,
        // "M0,M2" and fail the comparison.
        string Shown() => string.Join(",", models.Where(m => m.ActiveSelf).Select(m => m.Name));
        tester.modelchange();
        Assert.Equal("M1", Shown());
        // Moves the active flag from M1 to M2 by hand. The next step then gives M0, so the
        // switcher goes by which model is active: a count of its own steps would have gone from 1
        // to 2.
        models[1].SetActive(false);
        models[2].SetActive(true);
        tester.modelchange();
        Assert.Equal("M0", Shown());
        // The second method does not wrap here: from M0 it leaves nothing shown, and from nothing
        // shown it brings M0 back.
        tester.modelchange2();
        Assert.Equal("", Shown());
        tester.modelchange2();
        Assert.Equal("M0", Shown());
    }

    /// <summary>
    /// Each row pairs a component type with its delay in seconds; the three types share one test
    /// because they keep the same rule.
    /// </summary>
    [Theory]
    [InlineData(typeof(offme), 2f)]
    [InlineData(typeof(dummyonoff), 2f)]
    [InlineData(typeof(OffFade), 4f)]
    public void Self_hiding_objects_go_away_their_delay_after_each_showing(Type kind, float delay)
    {
        using var s = Host();
        var go = s.World.CreateObject("Message");
        go.SetActive(false);
        go.AddComponent(kind);
        go.SetActive(true);
        // For a delay of 2 s this checks at 1.9 s and again at 2.1 s.
        s.Advance(delay - 0.1f);
        Assert.True(go.ActiveSelf);
        s.Advance(0.2f);
        Assert.False(go.ActiveSelf);
        go.SetActive(true);
        // Hides and shows the object halfway through its delay. With 2 s that is 1 s before and
        // 1.5 s after: 2.5 s since the first showing, but only 1.5 s since the last, so it must
        // still be visible.
        s.Advance(delay * 0.5f);
        go.SetActive(false);
        go.SetActive(true);
        s.Advance(delay * 0.75f);
        Assert.True(go.ActiveSelf, "showing it again restarts its time");
    }

    [Fact]
    public void The_frame_rate_overlay_smooths_the_frame_time_and_writes_it_top_right_in_its_format()
    {
        using var s = Host();
        var fps = s.World.CreateObject("Fps").AddComponent<fpsDisplay>();
        // The shown frame time is smoothed, so it needs many frames to settle at 1/60 s to four
        // decimals.
        s.Frames(200);
        Assert.Equal(1f / 60f, fps.deltaTime, 4);
        // 1/60 s is 16.67 ms, rounded to one decimal, and its inverse gives the 60 fps. The next
        // line does the same for 1/30 s.
        Assert.Equal("16.7 ms (60 fps)", fpsDisplay.Format(fps.deltaTime));
        Assert.Equal("33.3 ms (30 fps)", fpsDisplay.Format(1f / 30f));
        // Exactly one draw command may carry this text; a second copy of the overlay's label would
        // fail here.
        var label = Assert.Single(s.World.Gui.Commands, c => c.Text == "16.7 ms (60 fps)");
        Assert.Equal(new Rect(0, 0, 1280, 14), label.Rect);
        Assert.Equal(72f, label.FontSize);
        Assert.Equal(TextAlign.TopRight, label.Align);
    }

    [Fact]
    public void The_shine_sweeps_its_band_across_the_item_and_starts_again_after_a_pause()
    {
        using var s = Host();
        var item = s.World.CreateObject("Item");
        item.SetActive(false);
        // The item's width of 300 is what the band's size and place are measured against below.
        item.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 80);
        item.AddComponent<Image>();
        var shine = item.AddComponent<ShiningItem>();
        // The sweep limits are set while the item is off, so the very first sweep already runs
        // from 0.1 to 0.9.
        shine.Min = 0.1f;
        shine.Max = 0.9f;
        item.SetActive(true);
        var places = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            s.Frames(1);
            places.Add(shine.Shine.GetFloat("_TimeController"));
            // Read in the middle of the sweep, when the band has to be visible and have its full
            // width: 0.2 of 300 is 60 units.
            if (f == 20)
            {
                Assert.Equal(0.2f, shine.Shine.GetFloat("_Width"));
                Assert.True(shine.band!.GameObject.ActiveSelf);
                Assert.Equal(0.2f * 300f, shine.band.Rect!.sizeDelta.X, 1);
            }
        }
        // Sixty readings make 59 neighbouring pairs. Only the first 58 are compared, so the step
        // into the last reading is not held to the one-way rule.
        Assert.True(places.Zip(places.Skip(1)).Take(58).All(p => p.Second >= p.First), "the band moves one way during a sweep");
        Assert.InRange(places[0], 0.1f, 0.15f);
        Assert.InRange(places.Max(), 0.85f, 0.9f);
        var band = shine.band!.Rect!;
        // The band's place is the shader value scaled by the item's width, so a value of 0.5 would
        // put it at 150.
        Assert.Equal(places[^1] * 300f, band.anchoredPosition.X, 1);
        // Eight frames later the value is back near the low limit, so the sweep has ended, paused
        // and begun again within that time.
        s.Frames(8);
        Assert.InRange(shine.Shine.GetFloat("_TimeController"), 0.1f, 0.3f);
        Assert.Equal(0.2f, shine.Shine.GetFloat("_Width"));
    }

    [Fact]
    public void The_sound_registry_plays_each_id_on_its_source_with_its_clip()
    {
        using var s = Host();
        var sounds = s.Get<SoundManager>("Sounds");
        Assert.Same(sounds, SoundManager.Instance(s.World));
        Assert.Equal(19, Enum.GetValues<SoundClips>().Length);
        foreach (var id in Enum.GetValues<SoundClips>())
        {
            var (source, clip, own) = sounds.Route(id);
            Assert.NotNull(source);
            // Some routes play the clip their source already holds. For those the clip must be the
            // same after playing as before, so it is kept here; for the others the source must
            // take over the route's clip.
            var before = source!.clip;
            sounds.PlaySound(id);
            Assert.True(source.isPlaying, $"{id} plays");
            Assert.Same(own ? before : clip, source.clip);
            if (!own) Assert.NotNull(clip);
        }
        Assert.Same(sounds.audioSource, sounds.Route(SoundClips.Blast).Source);
        Assert.Same(sounds.modesMergeSource, sounds.Route(SoundClips.ModeMergeSound).Source);
        // The loop has played every id and no frame has run since, so the countdown's source is
        // still playing. Stopping another id must leave it alone.
        sounds.StopSound(SoundClips.Coins);
        Assert.True(sounds.characterSelectionOpeningSound!.isPlaying, "only the countdown stops");
        sounds.StopSound(SoundClips.CountDown);
        Assert.False(sounds.characterSelectionOpeningSound.isPlaying);
        // Nothing is asserted after this call: the test passes as long as a number cast to the
        // enum is accepted without an exception.
        sounds.PlaySound((SoundClips)19);
    }

    [Fact]
    public void The_one_step_components_do_their_step()
    {
        using var s = Host();
        var w = s.World;
        var env = w.CreateObject("Env");
        env.SetActive(false);
        w.CreateObject("On").AddComponent<Enviornment_On>().Enviornment = env;
        var spot = w.CreateObject("Spot");
        spot.Transform.Position = new Vector3(3, 0, 4);
        var copier = spot.AddComponent<instenciat>();
        var template = w.CreateObject("Crate");
        // The tag is how the copy is found later, since the test holds no reference to it.
        template.Tag = "Crate";
        copier.env = template;
        var child = w.CreateObject("Child");
        var parent = w.CreateObject("Parent");
        var mover = w.CreateObject("Mover").AddComponent<ParentChange>();
        mover.Child = child.Transform;
        mover.NewParent = parent.Transform;
        s.Frames(2);
        Assert.True(env.ActiveSelf);
        var crates = w.FindGameObjectsWithTag("Crate");
        // The template counts as one of the two, so exactly one copy was made even though two
        // frames ran.
        Assert.Equal(2, crates.Count);
        Assert.Contains(crates, c => c != template && c.Transform.Position == new Vector3(3, 0, 4));
        // The change of parent is delayed: after two frames the child is still at the root, and a
        // second later it has moved.
        Assert.Null(child.Transform.Parent);
        s.Advance(1f);
        Assert.Same(parent.Transform, child.Transform.Parent);
    }

    [Fact]
    public void A_broken_off_part_plays_its_particles_each_time_its_component_comes_on()
    {
        using var s = Host();
        var w = s.World;
        var part = w.CreateObject("Bumper");
        part.AddComponent<BoxCollider>();
        var body = part.AddComponent<Rigidbody>();
        body.isKinematic = true;
        // Builds a particle system under the part and stops it at once, so any later playing must
        // come from the component under test.
        ParticleSystem Sparks(string name)
        {
            var go = w.CreateObject(name);
            go.Transform.SetParent(part.Transform, false);
            var p = go.AddComponent<ParticleSystem>();
            p.Stop(clear: true);
            return p;
        }
        var sparks = Sparks("Sparks");
        var smoke = Sparks("Smoke");
        var fx = part.AddComponent<ParticleEnableWithKinematic>();
        // The empty entry sits between two real ones, so smoke playing proves that the component
        // steps over it and carries on.
        fx.particle = [sparks, null, smoke];
        fx.Enabled = false;
        s.Frames(2);
        s.Step("still attached, nothing plays", () => Assert.False(sparks.isPlaying || smoke.isPlaying));
        s.Step("released from kinematic and switched on, every listed system plays", () =>
        {
            // The body is released before the component is switched on, so the state is right at
            // that moment. No frame runs before the check, so playing has to start within the
            // switching on itself.
            body.isKinematic = false;
            fx.Enabled = true;
            Assert.True(sparks.isPlaying && smoke.isPlaying);
            s.Advance(0.5f);
            Assert.True(sparks.particleCount > 0);
        });
        s.Step("stopped, then shown again, they play again", () =>
        {
            sparks.Stop(clear: true);
            smoke.Stop(clear: true);
            // Turning the whole object off and on also brings its component on again, without
            // touching the Enabled flag.
            part.SetActive(false);
            part.SetActive(true);
            Assert.True(sparks.isPlaying && smoke.isPlaying);
        });
        s.NoErrors();
    }

    [Fact]
    public void The_classic_selection_stays_on_the_end_vehicles_and_buys_from_its_own_balance()
    {
        // The two balances differ on purpose: 15000 of classic cash is what this screen spends,
        // while the 99999 coins would hide a purchase made from the wrong one.
        using var s = Scenario.Start(SceneNames.PlayerSelection, overrides: [(PrefKeys.TotalEarning, "15000"), (PrefKeys.Money, "99999")]);
        s.Frames(1);
        var v = s.Get<VehicleSelection>("Logic");
        s.Step("past the first vehicle stays on it", () =>
        {
            s.Tap(Key.Left);
            Assert.Equal(0, v.vehicleindex);
        });
        s.Step("past the last stays on the last", () =>
        {
            // Four presses reach vehicle 4, and the other four push against the end.
            for (int i = 0; i < 8; i++) s.Tap(Key.Right);
            Assert.Equal(4, v.vehicleindex);
            Assert.True(v.Players!.Transform.GetChild(4).GameObject.ActiveSelf);
            Assert.False(v.Players.Transform.GetChild(3).GameObject.ActiveSelf);
            Assert.Equal("$60000", s.Get<Text>("Canvas/Buy/Price/Amount").text);
        });
        s.Step("too little classic cash: the message shows for 2.5 s; coins do not count", () =>
        {
            // The price is 60000. The 15000 in classic cash cannot pay it but the 99999 coins
            // could, so a refusal proves which balance is read.
            s.Click("Canvas/Buy/Coins");
            Assert.True(s.IsActive("Canvas/Insufficient"));
            Assert.Equal(0, s.Prefs.GetInt(PrefKeys.Vehicle(4)));
            s.Advance(2.6f);
            Assert.False(s.IsActive("Canvas/Insufficient"));
        });
        s.Step("vehicle 1 costs exactly the balance", () =>
        {
            // Three steps left take the selection from vehicle 4 to vehicle 1.
            for (int i = 0; i < 3; i++) s.Tap(Key.Left);
            s.Frames(2);
            s.Click("Canvas/Buy/Coins");
            // The balance falls from 15000 to exactly 0, so a price equal to the balance is
            // accepted, and the coins stay as they were.
            Assert.Equal(0, s.Prefs.GetInt(PrefKeys.TotalEarning));
            Assert.Equal(99999, s.Prefs.GetInt(PrefKeys.Money));
            Assert.Equal(1, s.Prefs.GetInt(PrefKeys.Vehicle(1)));
            s.Frames(2);
            Assert.True(s.IsActive("Canvas/Play"));
        });
        s.Step("play stores the index and leaves for the classic level a second later", () =>
        {
            s.Tap(Key.Enter);
            Assert.Equal(1, s.Prefs.GetInt(PrefKeys.MyPlayer));
            s.Advance(1.1f);
            Assert.True(ModeMenuTests.Went(s, SceneNames.MainGamePlayFIRST));
        });
    }

    [Fact]
    public void The_simple_character_list_confirms_only_a_chosen_character()
    {
        using var s = Scenario.Start(SceneNames.PlayerSelection, overrides: [(PrefKeys.SelectedCharactor, "3")]);
        s.Frames(1);
        // The stored 3 is cleared when the scene opens, so an earlier choice cannot be confirmed
        // by accident.
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.SelectedCharactor));
        s.Step("confirming number 0 does nothing", () =>
        {
            s.Click("Canvas/Crew/Confirm");
            // Longer than the whole confirm sequence in the next step, which takes about 3.1 s, so
            // a late start would be caught too.
            s.Advance(3.5f);
            Assert.False(s.IsActive("Canvas/Loading"));
            Assert.Equal(0, s.Prefs.GetInt(PrefKeys.MyPlayerPrison));
        });
        s.Step("choose 2 and confirm: two seconds, then the loading panel, then the story", () =>
        {
            // The button named Char1 stands for character number 2; number 0 means that nobody is
            // chosen.
            s.Click("Canvas/Crew/Char1");
            s.Click("Canvas/Crew/Confirm");
            Assert.Contains("Selected Charactor No:2", s.Log);
            s.Advance(1.9f);
            Assert.False(s.IsActive("Canvas/Loading"));
            s.Advance(0.2f);
            Assert.True(s.IsActive("Canvas/Loading"));
            Assert.Equal(2, s.Prefs.GetInt(PrefKeys.MyPlayerPrison));
            s.Advance(1f);
            Assert.True(ModeMenuTests.Went(s, SceneNames.Night));
        });
    }

    [Fact]
    public void The_line_tool_starts_a_stroke_on_press_adds_points_while_dragging_and_lets_go_on_release()
    {
        using var s = Host();
        var w = s.World;
        var cam = w.CreateObject("DrawCam");
        // The camera looks from z = -10 at the plane z = 0, where the stroke is drawn.
        cam.Transform.Position = new Vector3(0, 0, -10);
        var drawer = w.CreateObject("Drawer").AddComponent<linedrawer>();
        drawer.m_camera = cam.AddComponent<Camera>();
        var brush = w.CreateObject("Brush");
        brush.AddComponent<LineStrip>();
        drawer.brush = brush;
        // This is the middle of the view, which is why the first point is expected at the world's
        // origin.
        w.Input.SetPointer(new Vector2(640, 360));
        s.Frames(1);
        w.Input.SetButton(0, true);
        s.Frames(1);
        var line = drawer.currentLineRenderer!;
        // The stroke is drawn on a new line and not on the brush itself, which stays usable as a
        // template.
        Assert.NotSame(brush.GetComponent<LineStrip>(), line);
        Assert.Equal(2, line.positionCount);
        Assert.True(Vector3.Distance(Vector3.Zero, line.GetPosition(0)) < 1e-3f);
        // With the button held but the pointer still, no point may be added.
        s.Frames(1);
        Assert.Equal(2, line.positionCount);
        // The pointer moves right and to a smaller y. Screen y grows downwards while world y grows
        // upwards, so the new point must have both X and Y above zero.
        w.Input.SetPointer(new Vector2(700, 300));
        s.Frames(1);
        Assert.Equal(3, line.positionCount);
        var p = line.GetPosition(2);
        Assert.True(p.X > 0 && p.Y > 0 && p.Z == 0, $"{p}");
        Assert.NotNull(line.GameObject.GetComponent<MeshRenderer>()!.mesh);
        w.Input.SetButton(0, false);
        s.Frames(1);
        // Letting go of the reference ends the stroke, so later movement cannot extend the
        // finished line.
        Assert.Null(drawer.currentLineRenderer);
    }

    [Fact]
    public void The_collision_probe_logs_the_tag_it_touched()
    {
        using var s = Host();
        var w = s.World;
        var probe = w.CreateObject("Probe");
        probe.AddComponent<testerscript>();
        probe.AddComponent<BoxCollider>();
        var body = probe.AddComponent<Rigidbody>();
        probe.Transform.Position = new Vector3(0, 30, 0);
        var floor = w.CreateObject("Floor");
        floor.Tag = "Ground";
        // The floor lies two units below the probe, centre to centre, so the probe has to fall
        // before the two touch.
        floor.Transform.Position = new Vector3(0, 28, 0);
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        floor.AddComponent<BoxCollider>();
        s.Advance(2f);
        // The logged line is the touched object's tag followed directly by "hello", with no space
        // between.
        Assert.Contains("Groundhello", s.Log);
    }
}
