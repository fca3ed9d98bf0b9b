/*
 * Starts the embedded content server on a fresh temporary folder and talks to it over real HTTP,
 * once through its URL service and once through its DLC folder. The first test posts update
 * requests and compares the HTTP status, the status inside the JSON answer and the folder address
 * it names. The second writes a bundle to disk, fetches it whole and in part, replaces it while
 * the server runs, then asks for paths that must not resolve. The tests share no state, since each
 * makes its own folder, named by a new GUID, and its own server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

using CardGame.Hosting;

using LitJson;

namespace Ordane.CardGame.Host.Tests;

/// <summary>The embedded content server: its URL service as the updater reads it, and the DLC folder with byte ranges.</summary>
public sealed class ContentServerTests
{
    /// <summary>
    /// A version of -1 counts as well formed, while a missing version, a numeric channel, an array,
    /// plain text and an empty body are refused with 400.
    /// </summary>
    [Theory]
    [InlineData("{\"channel\":\"brimlo\",\"version\":\"-1\"}", 200)]
    [InlineData("{\"channel\":\"brimlo\",\"version\":\"12\"}", 200)]
    [InlineData("{\"channel\":\"brimlo\"}", 400)]
    [InlineData("{\"channel\":1,\"version\":\"2\"}", 400)]
    [InlineData("[\"brimlo\",\"2\"]", 400)]
    [InlineData("not json", 400)]
    [InlineData("", 400)]
    public async Task TheUrlServiceNamesTheDlcFolderForAWellFormedPostOnly(string body, int status)
    {
        string dlc = Path.Combine(Path.GetTempPath(), "ordane-cardhost-server-" + Guid.NewGuid().ToString("N"));
        await using ContentServer server = await ContentServer.StartAsync(dlc);
        using var client = new HttpClient();
        using HttpResponseMessage response = await client.PostAsync(server.ServiceUrl, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, (int)response.StatusCode);
        JsonData answer = JsonMapper.ToObject(await response.Content.ReadAsStringAsync());
        // The answer repeats the HTTP status in its body, so even a refused post has to come back
        // as JSON.
        Assert.Equal(status.ToString(System.Globalization.CultureInfo.InvariantCulture), answer["status"].ToString());
        if (status == 200)
        {
            Assert.Equal(server.BaseUrl + "/DLC/", (string)answer["data"]["hotUrl"]);
            Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);
        }
        // Delete throws on a missing folder and the test never creates this one, so the line also
        // requires that the server made it.
        Directory.Delete(dlc, recursive: true);
    }

    [Fact]
    public async Task ContentIsServedWholeAndByRangeAndAFileReplacedWhileRunningIsServedNew()
    {
        string dlc = Path.Combine(Path.GetTempPath(), "ordane-cardhost-server-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dlc, "Linux", "ui_table.unity3d");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The cast wraps at 256 and the pattern repeats after 256 bytes, so a slice that starts a
        // few bytes off does not match.
        byte[] bytes = [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))];
        File.WriteAllBytes(file, bytes);
        await using ContentServer server = await ContentServer.StartAsync(dlc);
        using var client = new HttpClient();
        string url = server.BaseUrl + "/DLC/Linux/ui_table.unity3d";

        Assert.Equal(bytes, await client.GetByteArrayAsync(url));
        using (var request = new HttpRequestMessage(HttpMethod.Get, url))
        {
            // With no end given the range runs to the last byte: 5000 - 1200 leaves 3800 bytes
            // expected.
            request.Headers.Range = new RangeHeaderValue(1200, null);
            using HttpResponseMessage partial = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
            Assert.Equal(bytes[1200..], await partial.Content.ReadAsByteArrayAsync());
        }

        // A publish replaces files under the running server (write beside, then rename).
        byte[] next = [.. bytes.Reverse().Take(3000)];
        // The new content is 3000 bytes against 5000 before, so a remembered length would show as
        // well as remembered bytes.
        File.WriteAllBytes(file + ".tmp", next);
        File.Move(file + ".tmp", file, overwrite: true);
        Assert.Equal(next, await client.GetByteArrayAsync(url));
        using HttpResponseMessage missing = await client.GetAsync(server.BaseUrl + "/DLC/Linux/nothing.unity3d");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        using HttpResponseMessage outside = await client.GetAsync(server.BaseUrl + "/DLC/..%2F..%2Fetc/passwd");
        // The escaped slashes keep the client from folding the dot segments itself, so the
        // climbing path reaches the server as written.
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
        Directory.Delete(dlc, recursive: true);
    }
}
