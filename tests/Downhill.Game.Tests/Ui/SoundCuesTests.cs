/*
 * Steps through menu choices and a run, and checks which sound cues start at each step. Build sets
 * up the scene, skier, game and cues; a step then changes a value, ticks and calls Heard, which
 * names the playing sources and stops them. Since Heard clears what it reports, it is also called
 * where its answer is not needed, or an old sound would be counted in the next step.
 */
using Downhill.Engine;
using Downhill.Engine.Audio;
using Downhill.Engine.Storage;
using Downhill.Engine.Ui;
using Downhill.Game.Core;
using Downhill.Game.Skiers;
using Downhill.Game.Tests.Core;
using Downhill.Game.Tests.Menus;
using Downhill.Game.Ui;

namespace Downhill.Game.Tests.Ui;

public class SoundCuesTests
{
    private sealed class Rig
    {
        public CoreScene Scene = null!;
        public SkiGame Game = null!;
        public Skier Skier = null!;
        public SoundCues Cues = null!;

        /// <summary>Which cues are sounding, by name, after stopping them all for the next step.</summary>
        public string Heard()
        {
            var heard = new List<string>();
            void Check(string name, AudioSource? s)
            {
                // A source that is not assigned counts as silent.
                if (s is null || !s.isPlaying) return;
                heard.Add(name);
                s.Stop();
            }
            // The order of these checks fixes the order of the names in the result, so
            // "points,unlock" depends on it.
            Check("move", Cues.menuMove);
            Check("choose", Cues.menuChoose);
            Check("jump", Cues.jump);
            Check("landing", Cues.landing);
            Check("points", Cues.points);
            Check("star", Cues.star);
            Check("unlock", Cues.unlock);
            return string.Join(",", heard);
        }
    }

    private static Rig Build()
    {
        World.Reset();
        MenuKit.StoreThresholds(1, 100, 200, 300);
        var rig = new Rig { Scene = CoreScene.Build() };
        rig.Skier = new GameObject("Skier").AddComponent<Skier>();
        // With the skier's own update off, inAirTime and crashed change only when a test sets
        // them.
        rig.Skier.enabled = false;
        rig.Game = new GameObject("Game").AddComponent<SkiGame>();
        rig.Game.skier = rig.Skier;
        rig.Cues = new GameObject("Cues").AddComponent<SoundCues>();
        rig.Scene.Tick(2);
        return rig;
    }

    [Fact]
    public void Menus_tick_when_the_focus_moves_and_click_on_a_choice()
    {
        var rig = Build();
        MenuKit.Button<LabelLevel>("A", out var a);
        MenuKit.Button<LabelLevel>("B", out var b);
        UiSystem.SetFocus(a);
        rig.Scene.Tick();
        // Drops whatever the first focus sounded, as only the move from A to B is under test.
        rig.Heard();

        UiSystem.SetFocus(b);
        rig.Scene.Tick();
        Assert.Equal("move", rig.Heard());

        b.Click();
        rig.Scene.Tick();
        Assert.Equal("choose", rig.Heard());
        // Idle ticks must stay silent: a cue belongs to a change, not to each frame.
        rig.Scene.Tick(5);
        Assert.Equal("", rig.Heard());
    }

    [Fact]
    public void A_run_sounds_its_jumps_landings_points_unlock_and_stars()
    {
        var rig = Build();
        rig.Scene.State.State = PlayerStates.Playing;
        rig.Scene.Tick();
        Assert.Equal("", rig.Heard());

        // A hop over a bump stays quiet; a flight is heard on take-off and on landing.
        rig.Skier.inAirTime = 0.05f;
        rig.Scene.Tick();
        Assert.Equal("", rig.Heard());
        // The same flight goes on from 0.05 to 0.3, so the limit for a jump sound lies between the
        // two.
        rig.Skier.inAirTime = 0.3f;
        rig.Scene.Tick();
        Assert.Equal("jump", rig.Heard());
        rig.Skier.inAirTime = 0f;
        rig.Scene.Tick();
        Assert.Equal("landing", rig.Heard());

        // 30 is still below the first star at 100, so the points cue sounds alone.
        rig.Game.ScoreBonus += 30;
        rig.Scene.Tick();
        Assert.Equal("points", rig.Heard());

        // Level 2 was locked: the first star (a bonus takes the run past 100) opens it; the second is a plain star.
        rig.Game.ScoreBonus += 90;
        rig.Scene.Tick();
        Assert.Equal("points,unlock", rig.Heard());
        // The bonus now totals 30 + 90 + 100 = 220, which passes the second star at 200.
        rig.Game.ScoreBonus += 100;
        rig.Scene.Tick();
        Assert.Equal("points,star", rig.Heard());

        // A crash in the air is no landing.
        rig.Skier.inAirTime = 0.3f;
        rig.Scene.Tick();
        // Clears the take-off sound, so that a landing cue after the crash would be the only thing
        // heard.
        rig.Heard();
        rig.Skier.crashed = true;
        rig.Scene.Tick();
        Assert.Equal("", rig.Heard());
    }
}
