/*
 * Keeps a running total of OnClick calls and writes it to the label, also once at the start so
 * that a preset count shows before any click.
 */
using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>Counts the placeholder button's clicks on a label.</summary>
public sealed class ClickCounter : Component
{
    public TextLabel? label;
    public int count;

    public static string Caption(int clicks) => clicks == 1 ? "Clicked 1 time" : $"Clicked {clicks} times";

    public void OnClick()
    {
        count++;
        if (label != null)
            label.text = Caption(count);
    }

    protected override void OnStart()
    {
        if (label != null)
            label.text = Caption(count);
    }
}
