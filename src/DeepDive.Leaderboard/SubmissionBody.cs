using System.Text.Json.Serialization;
using DeepDive.Site.Contract;

namespace DeepDive.Leaderboard;

/// <summary>The JSON the game posts (see <see cref="SubmissionJson"/>); every field may be missing or wrong until checked.</summary>
internal sealed class SubmissionBody
{
    [JsonPropertyName(SubmissionJson.PlayerIdField)] public string? PlayerId { get; set; }
    [JsonPropertyName(SubmissionJson.NameField)] public string? Name { get; set; }
    [JsonPropertyName(SubmissionJson.ScoreField)] public int? Score { get; set; }
    [JsonPropertyName(SubmissionJson.VersionField)] public string? Version { get; set; }
}
