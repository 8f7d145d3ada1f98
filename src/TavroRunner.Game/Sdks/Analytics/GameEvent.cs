using System.Text.Json;

namespace TavroRunner.Game.Sdks.Analytics;

/// <summary>
/// One of the game's own analytics events, as the game's server files them: a kind and the fields that kind has.
/// A field left null is not sent.
/// </summary>
public sealed record GameEvent(string Kind, int? Character = null, long? Score = null, double? RunSeconds = null, int? Revives = null,
    string? Format = null, string? Reward = null, int? Coins = null, string? Token = null, string? TransactionId = null)
{
    /// <summary>A featured character's unlock: <see cref="Character"/>, <see cref="Token"/>, <see cref="TransactionId"/>.</summary>
    public const string Unlock = "unlock";

    /// <summary>A run over for good: <see cref="Character"/>, <see cref="Score"/>, <see cref="RunSeconds"/>, <see cref="Revives"/>.</summary>
    public const string RunFinished = "run_finished";

    /// <summary>A revive paid by a video: <see cref="Character"/> and the <see cref="Score"/> the run goes on from.</summary>
    public const string ReviveTaken = "revive_taken";

    /// <summary>An ad on screen: <see cref="Format"/> is banner, interstitial, rewarded or app_open.</summary>
    public const string AdShown = "ad_shown";

    /// <summary>A rewarded video paid out: <see cref="Reward"/> is revive, coins or unlock_video, with <see cref="Coins"/> for coins.</summary>
    public const string RewardEarned = "reward_earned";

    /// <summary>The rewards a video pays (<see cref="Reward"/>).</summary>
    public const string ReviveReward = "revive";
    public const string CoinsReward = "coins";
    public const string UnlockVideoReward = "unlock_video";

    /// <summary>The ad formats (<see cref="Format"/>).</summary>
    public const string BannerAd = "banner";
    public const string InterstitialAd = "interstitial";
    public const string RewardedAd = "rewarded";
    public const string AppOpenAd = "app_open";

    /// <summary>Whether the event exists only because an ad was shown, so it is sent only while ads are allowed.</summary>
    public bool ComesFromAds => Kind is AdShown or RewardEarned or ReviveTaken;

    /// <summary>Writes the kind's own fields (not the kind, id or time) into the object being written.</summary>
    public void WriteFields(Utf8JsonWriter json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Number("character", Character);
        Number("score", Score);
        if (RunSeconds is { } seconds)
        {
            json.WriteNumber("runSeconds", Math.Round(seconds, 3));
        }

        Number("revives", Revives);
        Text("format", Format);
        Text("reward", Reward);
        Number("coins", Coins);
        Text("token", Token);
        Text("transactionId", TransactionId);

        void Number(string name, long? value)
        {
            if (value is { } v)
            {
                json.WriteNumber(name, v);
            }
        }

        void Text(string name, string? value)
        {
            if (value is not null)
            {
                json.WriteString(name, value);
            }
        }
    }
}
