namespace Pellix.Platform;

/// <summary>
/// The components one per-frame pass calls, Update or FixedUpdate, in the order they were enabled. A component
/// disabled or destroyed leaves before the next pass, never inside one, so a change made in a pass skips nobody.
/// </summary>
internal sealed class ComponentPass
{
    private readonly List<Component> _members = [];
    private readonly bool _fixedUpdate;
    private readonly Predicate<Component> _leaves;
    private bool _changed;
    private bool _running;

    public ComponentPass(bool fixedUpdate)
    {
        _fixedUpdate = fixedUpdate;
        _leaves = c =>
        {
            if (c.IsEnabledInScene)
                return false;
            SetMember(c, false);
            return true;
        };
    }

    public void Add(Component c)
    {
        if (IsMember(c))
            return;
        SetMember(c, true);
        _members.Add(c);
    }

    /// <summary>A member was disabled or destroyed: the next pass takes it out first.</summary>
    public void MarkChanged() => _changed = true;

    public void Run()
    {
        Compact();
        // Components enabled during the pass are appended and wait for their Start.
        _running = true;
        try
        {
            var count = _members.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _members[i];
                if (!c.IsEnabledInScene || !c.Started)
                    continue;
                if (_fixedUpdate)
                    c.RunFixedUpdate();
                else
                    c.RunUpdate();
            }
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>Takes out the members no longer enabled, unless the pass is running.</summary>
    public void Compact()
    {
        if (!_changed || _running)
            return;
        _members.RemoveAll(_leaves);
        _changed = false;
    }

    private bool IsMember(Component c) => _fixedUpdate ? c.InFixedUpdateList : c.InUpdateList;

    private void SetMember(Component c, bool member)
    {
        if (_fixedUpdate)
            c.InFixedUpdateList = member;
        else
            c.InUpdateList = member;
    }
}
