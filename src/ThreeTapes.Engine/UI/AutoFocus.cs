namespace ThreeTapes.Engine.UI;

/// <summary>
/// Puts the focus where a keyboard or gamepad player expects it: on the first widget (reading order) of a
/// panel or dialog that has just appeared, and back on the widget that had it when a dialog closes. A player
/// typing into a field keeps the focus there when buttons appear beside it.
/// </summary>
internal sealed class AutoFocus
{
    private readonly Stack<(SceneObject Scope, Widget? FocusBefore)> _opened = new();
    private HashSet<Widget> _lastPresent = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _lastScope;
    private Widget? _preferred;

    public void Prefer(Widget widget) => _preferred = widget;

    public void Update(UiInput input)
    {
        var scope = input.InputScope();
        var reachable = input.ReachableFocusables();
        if (!ReferenceEquals(scope, _lastScope)) ScopeChanged(input, scope, reachable);
        else
        {
            // What a screen cover hid for a moment (a row that rises above the banner) has not appeared.
            var appeared = reachable.Where(w => !_lastPresent.Contains(w) && TakesFirstFocus(w)).ToList();
            if (appeared.Count > 0 && !(input.Focused is TextField field && reachable.Contains(field)))
                input.Focus(First(appeared));
        }
        _lastScope = scope;
        _lastPresent = new HashSet<Widget>(input.FocusablesInScope(), ReferenceEqualityComparer.Instance);
    }

    private void ScopeChanged(UiInput input, SceneObject? scope, List<Widget> reachable)
    {
        if (scope is not null && !_opened.Any(o => ReferenceEquals(o.Scope, scope)))
        {
            _opened.Push((scope, input.Focused));
            input.Focus(First(reachable));
            return;
        }
        // Back to an outer scope (or none): the dialogs above it closed.
        Widget? restore = input.Focused;
        while (_opened.Count > 0 && !ReferenceEquals(_opened.Peek().Scope, scope)) restore = _opened.Pop().FocusBefore;
        if (restore is not null && reachable.Contains(restore)) input.Focus(restore);
        else input.Focus(First(reachable));
    }

    /// <summary>The preferred widget when it is among these (the hint is used up then), else the first in reading order.</summary>
    private Widget? First(List<Widget> candidates)
    {
        if (_preferred is { } preferred && candidates.Contains(preferred))
        {
            _preferred = null;
            return preferred;
        }
        return FocusNavigation.InReadingOrder(candidates.Where(TakesFirstFocus)).FirstOrDefault();
    }

    private static bool TakesFirstFocus(Widget widget) => widget is not Button { TakesFirstFocus: false };
}
