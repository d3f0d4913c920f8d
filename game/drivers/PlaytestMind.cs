using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The playtester's head: from what <see cref="PlaytestSenses"/> took in and what a returning player knows
/// of the house (<see cref="PlaytestHouse"/>, the map), it decides each frame what the hands do. It starts
/// a game from the menu, skips the opening, works through the chains of the escape its state favours,
/// runs from her while she hunts it, hides when her steps come near and she does not, comes out once they
/// have faded, and shoots at a hunter it sees while it holds the loaded gun.
/// </summary>
public sealed partial class PlaytestMind
{
    const float Dt = 1f / 60f;
    /// <summary>The body's radius, and the margin kept from walls when planning a walk.</summary>
    const float Radius = 0.35f;
    /// <summary>The most the view turns in one frame, in degrees.</summary>
    const float MaxTurn = 9f;

    readonly PlaytestSenses _see;
    readonly PlaytestHands _hands;
    readonly int _difficulty;
    readonly Rng _rng;

    public PlaytestMind(PlaytestSenses senses, PlaytestHands hands, int difficulty, Rng rng)
    {
        _see = senses;
        _hands = hands;
        _difficulty = difficulty;
        _rng = rng;
    }

    public int Difficulty => _difficulty;
    /// <summary>Times it went into a hiding place, and shots it fired.</summary>
    public int Hides { get; private set; }
    public int Shots { get; private set; }
    /// <summary>What it is doing, for whoever reads a long run.</summary>
    public string Doing { get; private set; } = "";
    public string Route { get; private set; } = "";

    // The game as this player has got on with it: the steps done, and the route chosen.
    readonly List<PlanStep> _plan = new();
    int _next;
    bool _started, _difficultyChosen, _routeChosen;
    float _menuWait = 0.5f;
    /// <summary>Seconds of the playtester's clock: it counts while the game runs.</summary>
    float _lastFree;
    bool _wasInPlay, _wasDying;

    /// <summary>A new scene: a new game after a game over, or the first. What was learnt of the last one goes.</summary>
    public void NewScene()
    {
        _started = _difficultyChosen = false;
        _menuWait = 0.5f;
        _plan.Clear();
        _plan.AddRange(PlaytestHouse.Pieces);
        _next = 0;
        _routeChosen = false;
        Route = "";
        _done.Clear();
        Unreachable.Clear();
        _deaths = 0;
        _opened.Clear();
        _roundDoor.Clear();
        ClearWalk();
        _mode = Mode.Plan;
        _wasInPlay = false;
        _hidden = HidePlace.None;
    }

    public void Think(Runtime rt)
    {
        if (_see.Dying)
        {
            if (!_wasDying) _deaths++;
            NewLife();
        }
        _wasDying = _see.Dying;
        if (!_see.InPlay)
        {
            Menus(rt);
            _wasInPlay = false;
            return;
        }
        if (!_wasInPlay)
        {
            // Free play begins: after the opening, after a death, after a bed.
            ClearWalk();
            _stuckFor = 0;
            if (_hidden == HidePlace.Bed && _see.Shown(rt, "Hide") is null && _see.Shown(rt, "Leave") is null) _hidden = HidePlace.None;
        }
        _wasInPlay = true;
        _lastFree = _see.Now;
        Play(rt);
    }

    /// <summary>Outside free play: the menu, the opening, the cards. Only shown buttons are pressed, at their place.</summary>
    void Menus(Runtime rt)
    {
        _hands.StandStill();
        if (_see.Paused)
        {
            _hands.Tap(Key.Escape);
            return;
        }
        // Under a bed the only control is the button that leaves it.
        if (_hidden == HidePlace.Bed && _see.Shown(rt, "Leave") != null)
        {
            HiddenUnderBed(rt);
            return;
        }
        if ((_menuWait -= Dt) > 0 || _hands.Busy) return;
        _menuWait = 0.4f;
        if (!_started && !_difficultyChosen && ChooseDifficulty(rt)) return;
        if (!_started && _see.Shown(rt, "Start the night") is { } start)
        {
            Click(rt, start);
            _started = true;
            return;
        }
        // A returning player skips the opening.
        if (_see.Shown(rt, "Skip") is { } skip) Click(rt, skip);
    }

    bool ChooseDifficulty(Runtime rt)
    {
        foreach (var d in rt.Scene.All<Dropdown>())
        {
            if (!rt.Ui.IsShown(d) || Array.IndexOf(d.Options, "Easy") < 0) continue;
            if (d.Value == _difficulty)
            {
                _difficultyChosen = true;
                return false;
            }
            if (rt.Ui.OpenDropdown == d)
            {
                var list = UiLayout.DropdownList(rt.Ui.RectOf(d), d.Options.Length, rt.Ui.ScreenHeight, out float rowH);
                _hands.Press(new Vector2(list.X + list.W * 0.5f, list.Y + rowH * (_difficulty + 0.5f)));
            }
            else Click(rt, d);
            return true;
        }
        _difficultyChosen = true;
        return false;
    }

    void Click(Runtime rt, Widget w)
    {
        var r = rt.Ui.RectOf(w);
        _hands.Press(new Vector2(r.X + r.W * 0.5f, r.Y + r.H * 0.5f));
    }
}
