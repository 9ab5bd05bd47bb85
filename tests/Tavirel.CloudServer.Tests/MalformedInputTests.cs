/*
 * Posts broken JSON bodies straight to the server's routes, as the normal client would not build
 * them, and checks for a 400 with the code InvalidArgument and for an account left empty. Cases
 * pairs each body with both storages, and the theory signs up by hand, posts the body with that
 * token and reads back. A second test skips the server and gives PostgreSQL a value it cannot
 * store, to check that the backend itself reports a bad argument.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Tavirel.Cloud.Remote;
using Tavirel.Cloud.Store;

namespace Tavirel.CloudServer.Tests;

/// <summary>Bodies a hostile client sends by hand: each answers 400 with the JSON error, the same on both storages, and stores nothing.</summary>
public sealed class MalformedInputTests
{
    /// <summary>
    /// The bodies carry the marker {me} because the account id is known only after sign-up; the
    /// test's Post fills it in.
    /// </summary>
    public static TheoryData<Storage, string, string> Cases()
    {
        var data = new TheoryData<Storage, string, string>();
        foreach (var storage in new[] { Storage.Sqlite, Storage.Postgres })
        {
            // Here the JSON is well formed but a list holds null where an object is expected,
            // which a parser accepts and later code could trip over.
            data.Add(storage, Wire.CommitRoute, """{"writes":[null]}""");
            data.Add(storage, Wire.QueryRoute, """{"collection":"users/{me}/choices","filters":[null]}""");
            // Text that one database stores and another cannot: refused alike.
            data.Add(storage, Wire.CommitRoute, """{"writes":[{"kind":"set","path":"users/{me}/choices/1","fields":"{\"note\":{\"s\":\"a\\u0000b\"}}"}]}""");
            // An unpaired surrogate: JSON can escape it, but it has no valid UTF-8 form.
            data.Add(storage, Wire.CommitRoute, """{"writes":[{"kind":"merge","path":"users/{me}","fields":"{\"note\":{\"s\":\"\\ud800\"}}"}]}""");
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task A_malformed_body_is_refused_as_an_invalid_argument(Storage storage, string route, string body)
    {
        await using var fixture = await ServerFixture.StartAsync(storage);
        using var http = new HttpClient { BaseAddress = fixture.Address };
        var (userId, token) = await ServerFixture.SignUpByHandAsync(http);

        async Task<HttpResponseMessage> Post(string path, string json)
        {
            // A fresh request for each call, since an HttpRequestMessage can be sent only once.
            using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
            {
                Content = new StringContent(json.Replace("{me}", userId, StringComparison.Ordinal), Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            return await http.SendAsync(request);
        }

        using var response = await Post(route, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("InvalidArgument", (await response.Content.ReadFromJsonAsync<WireError>(Wire.Json))!.Code);
        // Together the two reads cover the places the bodies aim at: the account's choices and its
        // own record. A missing record comes back as an empty list, not as an error.
        using var mine = await Post(Wire.QueryRoute, """{"collection":"users/{me}/choices"}""");
        Assert.Empty((await mine.Content.ReadFromJsonAsync<WireDocuments>(Wire.Json))!.Documents);
        using var record = await Post(Wire.GetRoute, """{"path":"users/{me}"}""");
        Assert.Empty((await record.Content.ReadFromJsonAsync<WireDocuments>(Wire.Json))!.Documents);
    }

    [SkippableFact]
    public async Task A_value_PostgreSQL_cannot_take_is_the_requests_fault_not_an_outage()
    {
        await using var fixture = await ServerFixture.StartAsync(Storage.Postgres);
        // A second backend on the database of the fixture's server, so the commit below passes
        // through no HTTP route.
        using var postgres = PostgresBackend.Open(fixture.Servers.PostgresConnection!);
        var account = await postgres.CreateAccountAsync();
        // Past the checks every client and the wire make, straight to the database.
        var write = new PendingWrite(WriteKind.Set, Wire.ParsePath($"users/{account.UserId}", wantDocument: true),
            new Dictionary<string, FieldValue> { ["note"] = "a\0b" });

        // The zero character inside the text is what PostgreSQL refuses. The database error must
        // surface as the store's own exception type.
        var failure = await Assert.ThrowsAsync<Cloud.CloudStoreException>(() => postgres.CommitAsync(account.UserId, [write]));

        Assert.Equal(Cloud.StoreErrorCode.InvalidArgument, failure.Code);
    }
}
