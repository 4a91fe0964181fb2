namespace Game;

public sealed partial class Map
{
    /// <summary>The record of one requested block.</summary>
    public sealed class MapBlock
    {
        /// <summary>
        /// Set once the block has been the centre of a completed streaming step; cleared when a
        /// block that recorded it as its centre is unloaded (its neighbourhood is no longer whole).
        /// </summary>
        public bool m_ScreenDone;
    }
}
