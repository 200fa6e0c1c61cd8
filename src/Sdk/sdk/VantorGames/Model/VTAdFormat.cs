namespace VantorGames.Model
{
    /// <summary>The ad wrapper's names of its ad formats.</summary>
    public static class VTAdFormat
    {
        public const string Interstitial = "Fullscreen";
        public const string RewardedAd = "Rewarded Video";
        public const string Banner = "Banner";
    }
}
