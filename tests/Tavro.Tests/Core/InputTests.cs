/*
 * Checks how pointer reports become per-frame button state, and that this state belongs to one
 * engine. One test reports once per step and reads the static calls after it; the other reports to
 * a second engine and expects the first to stay untouched.
 */
using System.Numerics;
using Tavro.Core;

namespace Tavro.Tests.Core;

public sealed class InputTests
{
    [Theory]
    [InlineData(new[] { true }, new[] { true })]
    [InlineData(new[] { true, true, true }, new[] { true, false, false })]
    [InlineData(new[] { false, true, false, true }, new[] { false, true, false, true })]
    public void Pointer_PressedOnlyInTheFrameTheButtonWentDown(bool[] held, bool[] pressed)
    {
        using Engine engine = Engine.ForTest();
        PointerState pointer = Input.Pointer(engine);
        var seen = new List<bool>();

        // Held true, true, true must read as pressed true, false, false: only a change from up to
        // down counts.
        for (int i = 0; i < held.Length; i++)
        {
            pointer.Report(new Vector2(i, 2 * i), held[i]);
            engine.Step();
            seen.Add(Input.GetMouseButtonDown());
            Assert.Equal(held[i], Input.GetMouseButton());
            Assert.Equal(new Vector2(i, 2 * i), Input.MousePosition);
        }

        Assert.Equal(pressed, seen);
    }

    [Fact]
    public void Pointer_EachEngineHasItsOwn()
    {
        using Engine first = Engine.ForTest();
        using var second = new Engine();

        Input.Pointer(second).Report(new Vector2(5, 5), held: true);

        Assert.False(Input.Pointer(first).Held);
        Assert.False(Input.GetMouseButton());
        // Pressed is already set by the report, without a step.
        Assert.True(Input.Pointer(second).Pressed);
    }
}
