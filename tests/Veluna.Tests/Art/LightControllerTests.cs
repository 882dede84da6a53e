/*
 * Checks the timing of LightController by sampling which lamps are active, frame by frame. Light
 * builds a controller with three lamps on a headless host and steps it once so that it starts;
 * Watch then steps further and joins equal samples into spans, and AssertSpans compares those with
 * the expected ones. The caller owns the returned host and disposes it. Durations are in simulated
 * seconds at 0.05 per frame, so 5 seconds are 100 steps.
 */
using Veluna.Art.Models.Landscapes.TrafficLight.Scripts;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.Art;

public sealed class LightControllerTests
{
    private const double Frame = 0.05;

    private static (HeadlessHost Host, LightController Light, SceneObject[] Lamps) Light(Action<LightController> configure, bool redLit = true,
        bool missingLamp = false)
    {
        var host = TestApp.Host(new HeadlessHostOptions { FrameSeconds = Frame });
        var (light, lamps) = host.Run(() =>
        {
            var o = new SceneObject("TrafficLight");
            var lamps = new[] { "Green", "Yellow", "Red" }.Select(n => new SceneObject(n, o.Transform)).ToArray();
            lamps[0].SetActive(false);
            lamps[1].SetActive(false);
            lamps[2].SetActive(redLit);
            var light = o.AddComponent<LightController>();
            light.ObjList = [.. lamps];
            if (missingLamp) light.ObjList[1] = null;
            configure(light);
            return (light, lamps);
        });
        // The light starts in this frame and takes its first step in the next.
        host.Step();
        return (host, light, lamps);
    }

    // What was lit ("G", "Y", "R", "-" for nothing) and for how long, from frame samples over the given seconds.
    private static List<(string Lit, double Seconds)> Watch(HeadlessHost host, SceneObject[] lamps, double seconds)
    {
        var spans = new List<(string Lit, double Seconds)>();
        // Rounded because the division may land just below a whole number, and a plain cast would
        // then lose a frame.
        for (var i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            host.Step();
            var lit = string.Concat(lamps.Where(l => l.ActiveSelf).Select(l => l.Name[0]));
            if (lit.Length == 0) lit = "-";
            // An unchanged lamp state extends the last span by a frame, so a new entry marks a
            // visible change.
            if (spans.Count > 0 && spans[^1].Lit == lit) spans[^1] = (lit, spans[^1].Seconds + Frame);
            else spans.Add((lit, Frame));
        }
        return spans;
    }

    /// <summary>
    /// Allows one frame of deviation either way, plus a little for summed floating-point error.
    /// Spans beyond the expected ones are ignored.
    /// </summary>
    private static void AssertSpans(IReadOnlyList<(string Lit, double Seconds)> expected, List<(string Lit, double Seconds)> seen)
    {
        Assert.True(seen.Count >= expected.Count, $"only {string.Join(", ", seen)}");
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Lit, seen[i].Lit);
            // The last expected span may still be running when watching stops.
            if (i < expected.Count - 1) Assert.InRange(seen[i].Seconds, expected[i].Seconds - Frame - 1e-6, expected[i].Seconds + Frame + 1e-6);
        }
    }

    [Fact]
    public void The_default_cycle_shows_green_five_seconds_yellow_one_and_red_five_then_starts_again()
    {
        var (host, _, lamps) = Light(_ => { });
        using (host)
        {
            // One cycle takes 5 + 1 + 5 = 11 seconds, so 12 seconds reach one second into the
            // second green, whose length is not checked.
            AssertSpans([("G", 5), ("Y", 1), ("R", 5), ("G", 5)], Watch(host, lamps, 12));
        }
    }

    [Fact]
    public void A_missing_lamp_keeps_every_lamp_as_it_was()
    {
        var (host, light, lamps) = Light(_ => { }, missingLamp: true);
        using (host)
        {
            // Red was lit by the set-up and stays the single span, so the controller switched
            // nothing on or off.
            Assert.Equal([("R", 3.0)], Watch(host, lamps, 3).Select(s => (s.Lit, Math.Round(s.Seconds, 3))));
            Assert.True(light.ObjNullCheck);
        }
    }

    [Fact]
    public void A_blinking_step_of_five_seconds_blinks_five_times_and_ends_dark_while_a_shorter_one_stays_lit()
    {
        var (host, _, lamps) = Light(l =>
        {
            // Lamp numbers count from 1, so 1 is green and 2 is yellow.
            l.SetColorIndexList = [1, 2];
            l.ChangeTimeList = [5, 2];
            l.BlinkingList = [true, true];
        }, redLit: false);
        using (host)
        {
            // The five seconds add up as 0.6 lit, five dark and lit pairs of 0.8 and a last 0.4
            // dark. Yellow has its blinking flag set too, but its two seconds are too short to
            // blink. Together that is 7 seconds, leaving half a second of the next green.
            var expected = new List<(string, double)> { ("G", 0.6) };
            for (var i = 0; i < 5; i++)
            {
                expected.Add(("-", 0.4));
                expected.Add(("G", 0.4));
            }
            expected.Add(("-", 0.4));
            expected.Add(("Y", 2));
            expected.Add(("G", 0.6));
            AssertSpans(expected, Watch(host, lamps, 7.5));
        }
    }

    [Fact]
    public void A_step_without_a_lamp_only_waits_and_a_step_without_time_still_lasts_a_frame()
    {
        var (host, _, lamps) = Light(l =>
        {
            // Index 0 lights no lamp. The third step has no entry in the time list and none has a
            // blinking flag; the missing time acts as zero, giving one frame, and the missing
            // flags mean steady light.
            l.SetColorIndexList = [1, 0, 2];
            l.ChangeTimeList = [0, 1];
            l.BlinkingList = [];
        }, redLit: false);
        using (host)
        {
            AssertSpans([("G", Frame), ("-", 1), ("Y", Frame), ("G", Frame)], Watch(host, lamps, 2));
        }
    }

    [Fact]
    public void The_cycle_ends_with_the_light()
    {
        var (host, light, lamps) = Light(_ => { });
        using (host)
        {
            Watch(host, lamps, 1);
            host.Run(() => EngineObject.Destroy(light.SceneObject));
            // 200 frames are 10 seconds, well past the end of the 5-second green that was running,
            // so a cycle still alive would have come to its next step and left an error or a
            // pending wait.
            host.Step(200);
            Assert.Equal(0, host.Engine.Errors.ReportCount);
            Assert.Equal(0, host.Engine.Loop.PendingWaitCount);
        }
    }
}
