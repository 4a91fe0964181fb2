namespace Game;

public sealed partial class BuildMask
{
    /// <summary>A mask while <see cref="SortQueue"/> orders them: the masks behind it and those in front of it.</summary>
    public sealed class MaskNode(BuildMask mask)
    {
        public readonly BuildMask m_BuildMask = mask;

        /// <summary>The masks that lie behind this one (they take lower numbers).</summary>
        public readonly List<MaskNode> m_NextNodes = new();

        /// <summary>The masks that lie in front of this one.</summary>
        public readonly List<MaskNode> m_PreNodes = new();

        /// <summary>Set once the mask has been given its layer.</summary>
        public bool m_Marked;
    }
}
