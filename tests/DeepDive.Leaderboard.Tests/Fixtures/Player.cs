/*
 * Acts as one player against a leaderboard server over HTTP: it owns a key pair, builds signed
 * JSON bodies for runs and deletions, and posts them. The id comes from the public key, so
 * requests count as one player's only when the same instance sends them. A run is checked after
 * the post is answered, so callers take the run id from the answer and poll with it.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using DeepDive.Site.Contract;

namespace DeepDive.Leaderboard.Tests.Fixtures;

/// <summary>A player as the game is one: a key of their own, sending signed runs and deletions.</summary>
public sealed class Player : IDisposable
{
    public ECDsa Key { get; } = PlayerKeys.Create();
    public string Name { get; init; } = "Marina";
    public string Id => PlayerKeys.PublicIdOf(PlayerKeys.PublicKey(Key));

    public static ByteArrayContent Json(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    public byte[] Submission(byte[] run, string? name = null)
    {
        // The name is part of the signed message, so the body must carry this same value.
        string n = name ?? Name;
        return SubmissionJson.Encode(n, PlayerKeys.PublicKey(Key), run, PlayerKeys.Sign(Key, PlayerKeys.SubmissionMessage(n, run)));
    }

    public async Task<HttpResponseMessage> SendAsync(HttpClient client, byte[] run, string? name = null)
        => await client.PostAsync(LeaderboardApi.RunsPath, Json(Submission(run, name)));

    public async Task<HttpResponseMessage> DeleteAsync(HttpClient client, DateTimeOffset at)
    {
        long t = at.ToUnixTimeSeconds();
        var body = SubmissionJson.EncodeDeletion(PlayerKeys.PublicKey(Key), t, PlayerKeys.Sign(Key, PlayerKeys.DeletionMessage(Id, t)));
        return await client.PostAsync(LeaderboardApi.DeletionPath, Json(body));
    }

    /// <summary>Polls the run's status until it is no longer being checked.</summary>
    public static async Task<JsonElement> CheckedAsync(HttpClient client, string runId)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            using var json = JsonDocument.Parse(await client.GetStringAsync(LeaderboardApi.RunStatusPath(runId)));
            var status = json.RootElement.GetProperty("status").GetString();
            // After 30 seconds the last answer is returned even if it still says checking, so
            // callers must compare the status. The clone outlives the document, which is disposed
            // on return.
            if (status != SubmissionJson.StatusChecking || DateTime.UtcNow > until) return json.RootElement.Clone();
            await Task.Delay(20);
        }
    }

    public void Dispose() => Key.Dispose();
}
