/*
 * Builds the achievements list once, as fixed rows on the card that LocalServicesScreen.Open
 * returns. The caller's list decides which rows appear and in what order, while the dictionary
 * only supplies unlock times by achievement id. Nothing is kept after Show returns, so a later
 * unlock appears only when the screen is shown again.
 */
using System.Globalization;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>The achievements screen: every achievement the game declared, with what earns it and whether it is unlocked.</summary>
internal static class LocalAchievementsScreen
{
    public const string ObjectName = "achievementsScreen";

    private const float RowTop = 110;
    private const float RowHeight = 80;

    private static readonly Rgba s_lockedFace = new(226, 224, 232);

    public static void Show(Stage stage, IReadOnlyList<AchievementDefinition> achievements, IReadOnlyDictionary<string, DateTimeOffset> unlocked)
    {
        var card = LocalServicesScreen.Open(stage, ObjectName, "Achievements");
        var width = LocalServicesScreen.CardSize.X;
        for (var i = 0; i < achievements.Count; i++)
        {
            var achievement = achievements[i];
            // For a locked achievement this leaves the default date in at, so it is read only when
            // isUnlocked is true.
            var isUnlocked = unlocked.TryGetValue(achievement.Id, out var at);
            // Row 2 starts at 110 + 2 * 80 = 270 and is 70 high, leaving a gap of 10 before the
            // next.
            var row = SceneUi.Fill(stage, card, "achievement_" + achievement.Id, new RectF(40, RowTop + i * RowHeight, width - 80, RowHeight - 10), isUnlocked ? LocalServicesScreen.Highlight : s_lockedFace);
            SceneUi.Label(stage, row, "title", new RectF(20, 6, width - 360, 34), achievement.Title, 28, TextAlignment.Left, colour: LocalServicesScreen.Ink);
            SceneUi.Label(stage, row, "description", new RectF(20, 38, width - 360, 28), achievement.Description, 22, TextAlignment.Left, colour: LocalServicesScreen.SoftInk);
            var state = isUnlocked ? "Unlocked\n" + at.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "Locked";
            // Starts at width - 340, exactly where the title and description end (20 + width -
            // 360), so the texts' boxes do not overlap.
            SceneUi.Label(stage, row, "state", new RectF(width - 340, 0, 240, RowHeight - 10), state, 24, TextAlignment.Right, colour: isUnlocked ? LocalServicesScreen.Ink : LocalServicesScreen.SoftInk);
        }
    }
}
