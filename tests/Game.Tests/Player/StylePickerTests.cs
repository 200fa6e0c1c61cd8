/*
 * Drives the style screens of the launched game by tapping their buttons, on the same screen where
 * a tap can also start the level. Launch stores the progress, starts the game and waits for the
 * opening transition; the tests then tap, step and read the player's handler and the saved style.
 */
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;
using Knockforge.Game.Tests.EndToEnd;

namespace Knockforge.Game.Tests.Player;

/// <summary>The style screens in the whole game: the picker on the tap-to-start screen and the new-style popup.</summary>
public sealed class StylePickerTests : IDisposable
{
    readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up anew on each use, because loading a scene brings a new player with its own
    /// handler.
    /// </summary>
    SpecialAttackHandler Attacks => _host.Player.specialAttackHandler!;

    void Launch(int reachedEnd)
    {
        // No scheduled offer popup over the picker.
        Knockforge.Sdk.RemoteConfig.GetInstance().variables["IapOfferLevels"] = "{}";
        _host.Rt.Prefs.SetInt("_ReachedEnd", reachedEnd);
        _host.Launch();
        _host.Steps(90); // the transition circle opens up
    }

    /// <summary>
    /// The button sits on the parent of the icon, so the way to it leads through the icon's
    /// transform.
    /// </summary>
    Button Unit(int index) => Attacks.uiUnits[index].image!.SceneObject.Transform.Parent!.SceneObject.GetComponent<Button>()!;

    [Fact]
    public void A_tap_on_an_open_style_puts_it_on_the_runner_and_keeps_it_and_a_locked_one_does_nothing()
    {
        // One reached end opens indexes 0 and 1, so style 2 is the first locked one.
        Launch(reachedEnd: 1);
        _host.Tap(Unit(1));
        Assert.Equal(SpecialAttackType.Tumbles, Attacks._specialAttackType);
        Assert.Equal(1, SaveLoadManager.GetSpecialAttack());
        Assert.True(Attacks.uiUnits[1].selected!.ActiveSelf);
        Assert.True(Attacks.uiUnits[2].cover!.ActiveSelf);
        Assert.False(_host.Ui.levelStarted);

        _host.Tap(Unit(2));
        Assert.Equal(1, Attacks.specialAttackTypeIndex);
        Assert.False(_host.Ui.levelStarted);

        float before = Attacks.scrollbar!.Value;
        _host.Tap(_host.Button("Next style"));
        _host.Steps(20);
        // One tap moves the bar by a ninth, after 20 steps for the scrolling.
        Assert.Equal(before + 1f / 9f, Attacks.scrollbar.Value, 3);
        Assert.False(_host.Ui.levelStarted);
    }

    [Fact]
    public void A_bonus_track_end_shows_the_new_style_and_the_next_level_starts_with_it()
    {
        Launch(reachedEnd: 1);
        // The popup takes the style after those open now, 1 + 1 = 2, so it is asked for before the
        // count goes up.
        Attacks.OnReachedEnd();
        SaveLoadManager.IncreaseReachedEnd();
        _host.Step();
        Assert.True(Attacks.newSpecialAttack!.ActiveInHierarchy);
        Assert.Equal(StyleLooks.Icons[2], Attacks.newSpecialAttackImage!.Sprite);
        _host.Tap(_host.Button("Great"));
        Assert.False(Attacks.newSpecialAttack.ActiveSelf);
        Assert.Equal(2, SaveLoadManager.GetSpecialAttack());

        _host.Rt.Scenes.LoadScene(1);
        // The old handler still has 1 open style index, so a 2 here means that the new level's
        // player is in place.
        _host.StepUntil(() => _host.Player.specialAttackHandler!.unlockedSpecialAttackTypes == 2, 10f, "the next level");
        _host.Steps(3);
        Assert.Equal(SpecialAttackType.CurvedPunches, Attacks._specialAttackType);
    }
}
