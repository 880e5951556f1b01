/*
 * Exercises the listener list of UiEvent and what Instantiate does with one. The first two tests
 * need no runtime: they add, invoke and remove listeners and compare what was recorded. The last
 * builds a canvas and button template inside an entered Runtime, copies it, and presses the copy
 * to see which listeners run and which canvas is registered.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests;

public class UiEventTests
{
    [Fact]
    public void Listeners_run_in_order_failures_are_logged_and_changes_during_a_call_wait_for_the_next()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var e = new UiEvent();
            var calls = new List<string>();
            void Late() => calls.Add("late");
            e.AddListener(() => calls.Add("first"));
            e.AddListener(() => throw new InvalidOperationException("broken"));
            // Late is added while Invoke is still going through the listeners, so the calls
            // checked below must not hold "late".
            e.AddListener(() => { calls.Add("third"); e.AddListener(Late); });
            e.Invoke();
            Assert.Equal(["first", "third"], calls);
            Assert.Contains(sink.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains("broken"));

            calls.Clear();
            // Late is on the list once, put there by the third listener, so this call takes it off
            // and the next finds no match.
            e.RemoveListener(Late);
            e.RemoveListener(Late); // removing a missing listener does nothing
            e.RemoveAllListeners();
            e.Invoke();
            Assert.Empty(calls);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Removing_takes_one_matching_listener_by_equality()
    {
        var e = new UiEvent<int>();
        var seen = new List<int>();
        e.AddListener(seen.Add);
        e.AddListener(seen.Add);
        // The method group makes a new delegate here, equal to the two added ones by target and
        // method but not the same reference. One of the two goes, so Invoke(4) records a single 4.
        e.RemoveListener(seen.Add);
        e.Invoke(4);
        Assert.Equal([4], seen);
    }

    [Fact]
    public void A_copied_template_has_its_own_listeners_and_its_own_canvas_entry()
    {
        using var rt = new Runtime(new TestCatalog());
        using var entered = rt.Enter();
        var template = SceneObject.CreateTemplate("dialog");
        template.AddComponent<RectTransform>().Stretch();
        template.AddComponent<Canvas>();
        int templateClicks = 0;
        var button = UiBuilder.CreateButton("ok", template, "Ok", Vector2.Zero, new Vector2(300, 300), () => templateClicks++);

        var copy = SceneObject.Instantiate(template);
        var copyButton = copy.GetComponentInChildren<Button>()!;
        int copyClicks = 0;
        copyButton.OnClick.AddListener(() => copyClicks++);
        Assert.Equal(1, button.OnClick.ListenerCount);
        // The template has a Canvas too, yet only the copy's may be in the registry.
        Assert.Equal([copy.GetComponent<Canvas>()!], UiRegistry.Canvases);
        Assert.Same(copyButton, UI.FindButtonByCaption("Ok"));

        copyButton.Press();
        Assert.Equal((1, 1), (templateClicks, copyClicks)); // the copied listener still points where it was wired
        Assert.Same(copyButton.GetComponent<Image>(), copyButton.TargetGraphic);
    }
}
