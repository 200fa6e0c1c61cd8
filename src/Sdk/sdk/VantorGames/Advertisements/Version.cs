namespace VantorGames.Advertisements
{
    /// <summary>The ad wrapper's version.</summary>
    public static class Version
    {
        public static readonly string SDK_VERSION = "2026.09.2";
    }
}
