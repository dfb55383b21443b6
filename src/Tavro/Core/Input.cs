using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tavro.Core;

/// <summary>
/// The primary pointer of one engine as the platform last reported it: position in screen pixels
/// (top left origin, y down, as in the draw list) and the primary button. The platform reports it
/// once per frame, before <see cref="Engine.Step()"/>.
/// </summary>
public sealed class PointerState
{
    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>True while the primary button is held.</summary>
    public bool Held { get; private set; }

    /// <summary>True in the frame whose report first found the button held.</summary>
    public bool Pressed { get; private set; }

    /// <summary>The platform's report for the coming frame.</summary>
    public void Report(Vector2 position, bool held)
    {
        Pressed = held && !Held;
        Held = held;
        Position = position;
    }
}

/// <summary>Pointer input of the current engine.</summary>
public static class Input
{
    private static readonly ConditionalWeakTable<Engine, PointerState> s_pointers = new();

    /// <summary>The pointer of <paramref name="engine"/>.</summary>
    public static PointerState Pointer(Engine engine)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        return s_pointers.GetOrCreateValue(engine);
    }

    /// <summary>Pointer position of the current engine, in screen pixels.</summary>
    public static Vector2 MousePosition => Pointer(Engine.Current).Position;

    /// <summary>True while the current engine's primary button is held.</summary>
    public static bool GetMouseButton() => Pointer(Engine.Current).Held;

    /// <summary>True in the frame in which the current engine's primary button went down.</summary>
    public static bool GetMouseButtonDown() => Pointer(Engine.Current).Pressed;
}
