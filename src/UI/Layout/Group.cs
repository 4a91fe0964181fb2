namespace UI;

/// <summary>
/// A set of siblings that show, hide, fade, take touches and move together: each member's
/// <see cref="Element.Group"/> is the group. The group draws nothing; its box is the box
/// around its shown members, and moving it moves them. With a <see cref="Layout"/> it places
/// its members in a row or a column.
/// </summary>
public sealed class Group : Element
{
    readonly List<Element> _members = new();
    GroupLayout _layout;
    float _gap;
    bool _updating;
    bool _membersDirty = true;

    public GroupLayout Layout { get => _layout; set { _layout = value; MemberMoved(); } }

    /// <summary>Space between members in a row or a column.</summary>
    public float Gap { get => _gap; set { _gap = value; MemberMoved(); } }

    /// <summary>The members, in their order among the siblings.</summary>
    public IReadOnlyList<Element> Members
    {
        get
        {
            if (_membersDirty) CollectMembers();
            return _members;
        }
    }

    internal float AlphaInTree => Alpha * (Group?.AlphaInTree ?? 1f);

    internal bool TouchableInTree => Touchable && (Group is null || Group.TouchableInTree);

    // A group takes no touches of its own; its members do.
    protected internal override bool HitsSelf(System.Numerics.Vector2 local) => false;

    internal void MembersChanged()
    {
        _membersDirty = true;
        MemberMoved();
    }

    /// <summary>A member moved, resized, showed or hid: lay the members out again and take their bounds.</summary>
    internal void MemberMoved()
    {
        if (_updating || Parent is null) return;
        _updating = true;
        try
        {
            var members = Members;
            if (_layout != GroupLayout.None)
            {
                float at = _layout == GroupLayout.Horizontal ? X : Y;
                for (int i = 0; i < members.Count; i++)
                {
                    var m = members[i];
                    if (!m.Visible) continue;
                    if (_layout == GroupLayout.Horizontal)
                    {
                        m.X = at;
                        at += m.Width + _gap;
                    }
                    else
                    {
                        m.Y = at;
                        at += m.Height + _gap;
                    }
                }
            }
            float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                if (!m.Visible) continue;
                left = MathF.Min(left, m.X);
                top = MathF.Min(top, m.Y);
                right = MathF.Max(right, m.X + m.Width);
                bottom = MathF.Max(bottom, m.Y + m.Height);
            }
            if (left <= right) SetFrameQuietly(left, top, right - left, bottom - top);
        }
        finally
        {
            _updating = false;
        }
    }

    /// <summary>Moving the group moves its members by as much.</summary>
    protected override void OnPositionChanged(float dx, float dy)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            var members = Members;
            for (int i = 0; i < members.Count; i++) members[i].SetPosition(members[i].X + dx, members[i].Y + dy);
        }
        finally
        {
            _updating = false;
        }
    }

    protected override void OnVisibilityChanged() => MembersVisibilityChanged();

    void MembersVisibilityChanged()
    {
        Parent?.ChildGeometryChanged();
    }

    void SetFrameQuietly(float x, float y, float width, float height)
    {
        SetPosition(x, y);
        SetSize(width, height);
    }

    void CollectMembers()
    {
        _membersDirty = false;
        _members.Clear();
        if (Parent is null) return;
        var siblings = Parent.Children;
        for (int i = 0; i < siblings.Count; i++)
            if (siblings[i].Group == this) _members.Add(siblings[i]);
    }

    protected override void OnDispose()
    {
        var members = Members;
        for (int i = members.Count - 1; i >= 0; i--) members[i].Group = null;
        _members.Clear();
    }
}
