namespace FireDrill.Engine.Events;

/// <summary>
/// What a scene event does with a listener that throws: the failure is logged, naming the listener's
/// component and object where the listener is a component's operation, and the raise goes on, so
/// one broken wire never stops the component that raised the event.
/// </summary>
internal static class SceneEventFailure
{
    public static void Report(Delegate listener, Exception ex)
    {
        var message = $"{Describe(listener)}: scene event listener failed: {ex.GetType().Name}: {ex.Message}";
        if (World.Current is { } world)
        {
            world.Log.Error(message);
        }
        else
        {
            // Raised outside any world's frame (a tool, a test without a world): nowhere else to tell.
            Console.Error.WriteLine(message);
        }
    }

    private static string Describe(Delegate listener) => listener.Target switch
    {
        Component c => $"{c}.{listener.Method.Name}",
        null => $"{listener.Method.DeclaringType?.Name}.{listener.Method.Name}",
        // A lambda: its closure belongs to the type that wired it; name a component it captured if it has one.
        var closure => CapturedComponent(closure) is { } c ? $"{c} (wired in {WiringType(listener)})" : $"a listener wired in {WiringType(listener)}",
    };

    private static Component? CapturedComponent(object closure) =>
        closure.GetType().GetFields().Select(f => f.GetValue(closure)).OfType<Component>().FirstOrDefault();

    private static string WiringType(Delegate listener)
    {
        var type = listener.Method.DeclaringType;
        while (type is { IsNested: true } && type.Name.StartsWith('<'))
        {
            type = type.DeclaringType;
        }
        return type?.Name ?? "?";
    }
}
