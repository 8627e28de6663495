/*
 * Checks that immediate-mode labels live for one frame and are recorded by value. Overlay asks for
 * a label from its Update, so running a frame fills GUI.CommandsThisFrame, which the tests then
 * read before the next frame replaces it.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.UI;

public sealed class ImmediateLabelTests : IDisposable
{
    readonly EngineFixture f = new();

    public void Dispose()
    {
        // GUI state is static and EngineFixture does not reset it, so the matrix set by a test
        // here would otherwise reach later ones.
        GUI.Reset();
        f.Dispose();
    }

    sealed class Overlay : Behaviour
    {
        public bool show = true;
        public readonly GUIStyle style = new() { fontSize = 60 };

        protected internal override void Update()
        {
            if (show) GUI.Label(new Rect(10, 400, 100, 100), $"frame {Time.frameCount}", style);
        }
    }

    [Fact]
    public void Labels_AreRecordedForTheFrameThatAskedForThem_Only()
    {
        f.Empty();
        var o = new GameObject("Overlay").AddComponent<Overlay>();
        f.Frame();
        var first = Assert.Single(GUI.CommandsThisFrame);
        // Time.frameCount still has the value Overlay saw, since no frame has run in between.
        Assert.Equal($"frame {Time.frameCount}", first.text);
        Assert.Equal(60, first.style.fontSize);
        o.show = false;
        f.Frame();
        Assert.Empty(GUI.CommandsThisFrame);
    }

    [Fact]
    public void Matrix_AndStyle_AreCapturedWhenTheLabelIsAsked()
    {
        f.Empty();
        var o = new GameObject("Overlay").AddComponent<Overlay>();
        // Set before the frame, so it is in force when Overlay's Update asks for the label.
        GUI.matrix = Matrix4x4.CreateScale(2, 1.5f, 1);
        f.Frame();
        o.style.fontSize = 10; // changed after the call: the recorded label keeps its own copy
        var c = Assert.Single(GUI.CommandsThisFrame);
        Assert.Equal(2f, c.matrix.M11);
        Assert.Equal(1.5f, c.matrix.M22);
        Assert.Equal(60, c.style.fontSize);
    }
}
