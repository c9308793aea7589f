using Orbisdale.Engine.UI;

namespace Orbisdale.Hud;

// The translation pass: every label shows the translation of the last text the program gave it.
public sealed partial class MobilePoolHud
{
    // Labels whose text the player types: their text is never translated.
    readonly HashSet<TextLabel> typedLabels = new();

    /// <summary>Every label the pass visits, in registration order.</summary>
    internal IReadOnlyList<TextLabel> LocalizedLabels => localizedLabels;

    /// <summary>Runs after all updates of the frame, before drawing.</summary>
    internal void TranslateLabels()
    {
        if (canvas == null)
            return;
        var labels = localizedLabels;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (typedLabels.Count > 0 && typedLabels.Contains(label))
                continue;
            string current = label.Text;
            string? source;
            if (!renderedText.TryGetValue(label, out var rendered) || !string.Equals(current, rendered, StringComparison.Ordinal)
                || !sourceText.TryGetValue(label, out source))
            {
                source = current;
                sourceText[label] = source;
            }
            string translated = UiLocalization.Translate(source);
            if (!string.Equals(current, translated, StringComparison.Ordinal))
                label.Text = translated;
            renderedText[label] = translated;
        }
    }

    /// <summary>Leaves a typed-text label out of the translation pass (its placeholder is still translated).</summary>
    internal void ExcludeFromTranslation(TextLabel typed) => typedLabels.Add(typed);
}
