using System.Net;
using System.Text.Json;
using DeepDive.Site.Contract;

namespace DeepDive.Leaderboard.Tests.Fixtures;

/// <summary>Scores put on a server the way players put them: a signed run each (a <see cref="TextRunVerifier"/> run), checked before it counts.</summary>
public static class Seeding
{
    /// <summary>Sends a run of <paramref name="score"/> as <paramref name="player"/> and waits until the server has checked it; the status of the post.</summary>
    public static async Task<HttpStatusCode> ScoreAsync(HttpClient http, Player player, int score, string? name = null)
    {
        using var r = await player.SendAsync(http, TextRunVerifier.Run(score, salt: Guid.NewGuid().ToString("N")), name);
        if (r.StatusCode != HttpStatusCode.Accepted) return r.StatusCode;
        string id = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty(SubmissionJson.IdField).GetString()!;
        var status = await Player.CheckedAsync(http, id);
        return status.GetProperty(SubmissionJson.StatusField).GetString() == SubmissionJson.StatusVerified ? HttpStatusCode.NoContent : HttpStatusCode.UnprocessableEntity;
    }
}
