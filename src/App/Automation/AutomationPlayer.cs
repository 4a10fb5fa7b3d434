using System.Globalization;
using System.Numerics;
using System.Reflection;
using FireDrill.App.Hosting;

namespace FireDrill.App.Automation;

/// <summary>
/// Plays an automation script as an input source: in each frame's input phase it carries out the
/// actions whose time has come. Touches move a real fingertip or palm collider of the headset rig
/// into the target's volume for <see cref="TouchFrames"/> frames and out again, so the touch goes
/// through physics exactly as a trainee's finger would.
/// </summary>
public sealed class AutomationPlayer(IReadOnlyList<AutomationAction> actions) : IInputSource
{
    /// <summary>Frames a touching collider stays in the volume: one enter, then stays, then the exit.</summary>
    public const int TouchFrames = 2;

    private readonly List<(HandState Hand, Vector3? Previous, long ReleaseFrame)> _touches = [];
    private readonly List<(Key Key, long ReleaseFrame)> _keys = [];
    private readonly List<(int Id, Vector2 Position)> _fingers = [];
    private readonly TouchTracker _screen = new();
    private bool _touchedScreen;
    private int _next;

    /// <summary>Takes a screenshot into the given file; unset when nothing is drawn (headless).</summary>
    public Action<string>? ScreenshotTaker { get; set; }

    /// <summary>Whether a "key" line holds <paramref name="key"/> down this frame.</summary>
    public bool Holds(Key key)
    {
        foreach (var (held, _) in _keys)
        {
            if (held == key)
            {
                return true;
            }
        }
        return false;
    }

    public bool IsFinished => _next >= actions.Count && _touches.Count == 0 && _keys.Count == 0;

    /// <summary>The script has put fingers on the screen: its touches stand for the screen's.</summary>
    public bool DrivesTouches => _touchedScreen;

    public void Update(World world)
    {
        var frame = world.Clock.FrameCount;
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            if (_touches[i].ReleaseFrame <= frame)
            {
                _touches[i].Hand.IndexTipTarget = _touches[i].Previous;
                _touches.RemoveAt(i);
            }
        }
        for (var i = _keys.Count - 1; i >= 0; i--)
        {
            if (_keys[i].ReleaseFrame <= frame)
            {
                world.Input.SetKey(_keys[i].Key, false);
                _keys.RemoveAt(i);
            }
        }
        while (_next < actions.Count && actions[_next].Time <= world.Clock.GameTime + 1e-9)
        {
            var action = actions[_next++];
            if (world.Trace.IsEnabled)
            {
                world.Trace.Write("action", ("verb", action.Verb), ("args", action.ArgumentText), ("line", action.Line));
            }
            try
            {
                Perform(world, action);
            }
            catch (AutomationException ex)
            {
                // The rest of the script would play against a scene that is not where it expects.
                world.Log.Error($"script line {action.Line}: {action.Verb}: {ex.Message}");
                world.Application.Quit(Session.FailedExitCode);
                return;
            }
        }
        if (_touchedScreen)
        {
            world.Input.SetTouches(_screen.Next(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_fingers)));
        }
    }

    private void Perform(World world, AutomationAction action)
    {
        var a = action.Arguments;
        var headset = world.Headset;
        switch (action.Verb)
        {
            case "touch":
                Touch(world, a[0], a.Count > 1 ? a[1] : HeadsetRig.FingertipTag);
                break;
            case "call":
                Call(world, a[0], a[1], a.Count > 2 ? a[2] : null);
                break;
            case "key":
                var key = Enum.Parse<Key>(a[0], ignoreCase: true);
                world.Input.SetKey(key, true);
                _keys.Add((key, world.Clock.FrameCount + 1));
                break;
            case "look":
                headset.Yaw = Number(a[0]);
                headset.Pitch = Number(a[1]);
                break;
            case "hand":
                Side(headset, a[0]).IndexTipTarget = a[1] == "rest" ? null : new Vector3(Number(a[1]), Number(a[2]), Number(a[3]));
                break;
            case "pinch":
                Side(headset, a[0]).IsPinching = a[1] == "on";
                break;
            case "track":
                Side(headset, a[0]).IsTracked = a[1] == "on";
                break;
            case "touchscreen":
                TouchScreen(a[0], int.Parse(a[1], CultureInfo.InvariantCulture), new Vector2(Number(a[2]), Number(a[3])));
                break;
            case "screenshot":
                // A headless run refuses such a script before it starts.
                ScreenshotTaker?.Invoke(a[0]);
                break;
            case "quit":
                world.Application.Quit();
                break;
        }
    }

    private void Touch(World world, string objectName, string tag)
    {
        var target = world.Find(objectName) ?? throw new AutomationException($"no active object named '{objectName}'");
        var volume = TriggerOf(target) ?? throw new AutomationException($"'{objectName}' has no trigger volume to touch");
        var rig = world.Headset.ActiveRig ?? throw new AutomationException("the scene has no headset rig");

        XRHand hand;
        Collider toucher;
        if (tag == HeadsetRig.FingertipTag)
        {
            // The working hand: the one whose index fingertip collider is still on (right first).
            hand = new[] { rig.RightHand, rig.LeftHand }.FirstOrDefault(h => h.IndexTip.SceneObject.GetComponent<Collider>() is { Enabled: true })
                ?? throw new AutomationException("both index fingertip colliders are switched off");
            toucher = hand.IndexTip.SceneObject.GetComponent<Collider>()!;
        }
        else
        {
            hand = tag switch
            {
                HeadsetRig.RightHandTag => rig.RightHand,
                HeadsetRig.LeftHandTag => rig.LeftHand,
                _ => throw new AutomationException($"no collider of the rig is tagged '{tag}' (tags: Dotyk, rukaPrava, rukaLeva)"),
            };
            toucher = hand.SceneObject.GetComponent<Collider>() ?? throw new AutomationException($"the {hand.Side} hand has no palm collider");
        }

        var state = world.Headset.Hand(hand.Side);
        if (!state.IsTracked)
        {
            throw new AutomationException($"the {hand.Side.ToString().ToLowerInvariant()} hand is not tracked");
        }
        // Place the hand so that the touching collider's centre lands on the volume's centre.
        var offset = hand.IndexTip.Position - toucher.WorldCenter;
        // A touch that follows another before it was released returns the hand to where it was before both.
        var pending = _touches.FindIndex(t => t.Hand == state);
        var previous = pending >= 0 ? _touches[pending].Previous : state.IndexTipTarget;
        if (pending >= 0)
        {
            _touches.RemoveAt(pending);
        }
        state.IndexTipTarget = volume.WorldCenter + offset;
        _touches.Add((state, previous, world.Clock.FrameCount + TouchFrames));
    }

    /// <summary>A finger put on the screen, moved or lifted, at a position in pixels from the bottom left.</summary>
    private void TouchScreen(string what, int id, Vector2 at)
    {
        _touchedScreen = true;
        var index = _fingers.FindIndex(f => f.Id == id);
        switch (what)
        {
            case "down" when index < 0:
                _fingers.Add((id, at));
                break;
            case "down" or "move" when index >= 0:
                _fingers[index] = (id, at);
                break;
            case "up" when index >= 0:
                _fingers.RemoveAt(index);
                _screen.LiftAt(id, at);
                break;
            default:
                throw new AutomationException($"finger {id} is not on the screen");
        }
    }

    private static Collider? TriggerOf(SceneObject target)
    {
        foreach (var c in target.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger && c.Enabled)
            {
                return c;
            }
        }
        return target.GetComponentInChildren<Collider>();
    }

    private static void Call(World world, string objectName, string operation, string? argument)
    {
        var target = world.Find(objectName)
            ?? world.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).FirstOrDefault(o => o.Name == objectName)
            ?? throw new AutomationException($"no object named '{objectName}'");
        var dot = operation.IndexOf('.', StringComparison.Ordinal);
        var (typeName, methodName) = (operation[..dot], operation[(dot + 1)..]);
        var component = target.Components.FirstOrDefault(c => c.GetType().Name == typeName)
            ?? throw new AutomationException($"'{objectName}' has no component {typeName}");
        var arity = argument is null ? 0 : 1;
        var method = component.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == arity)
            ?? throw new AutomationException($"{typeName} has no public operation {methodName} with {arity} argument(s)");
        object?[] args = argument is null ? [] : [Convert(argument, method.GetParameters()[0].ParameterType)];
        try
        {
            method.Invoke(component, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            throw new AutomationException($"{component}: {methodName} failed: {inner.GetType().Name}: {inner.Message}");
        }
    }

    private static object Convert(string text, Type type)
    {
        try
        {
            return type == typeof(string) ? text
                : type.IsEnum ? Enum.Parse(type, text, ignoreCase: true)
                : System.Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw new AutomationException($"'{text}' is not a {type.Name}");
        }
    }

    private static HandState Side(HeadsetState headset, string side) => side == "left" ? headset.LeftHand : headset.RightHand;

    private static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private sealed class AutomationException(string message) : Exception(message);
}
