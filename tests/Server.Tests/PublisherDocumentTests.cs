/*
 * Starts the server with its example documents or a temporary folder, requests paths under /apps
 * over HTTP and checks status, content type, entity tag and body. The icon test needs no server:
 * it compares the files in the source tree with what PublisherExampleIcons draws. The last test
 * runs the server through ServerProcess, because it checks the exit code and the output. Tests
 * that need a server start their own, so no server state passes between them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Quorbit.Server.Tests;

/// <summary>The publisher's documents: the example folder as shipped, entity tags, and what is not served.</summary>
public sealed class PublisherDocumentTests
{
    /// <summary>The example folder in the source tree (the build copies it beside the server).</summary>
    public static string SourceExampleFolder()
    {
        // Walks up from the test's output folder to the nearest one that holds Quorbit.slnx. If
        // there is none up to the root, dir ends as null and the assert fails before a path is
        // built from it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quorbit.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Server", "Publisher", "example");
    }

    [Fact]
    public void TheShippedIconsAreTheOnesOurCodeDraws()
    {
        var folder = Path.Combine(SourceExampleFolder(), "icons");
        bool write = Environment.GetEnvironmentVariable("QUORBIT_WRITE_EXAMPLE_ICONS") == "1";
        foreach (var (file, paint) in PublisherExampleIcons.All)
        {
            var pixels = PublisherExampleIcons.Pixels(paint);
            var path = Path.Combine(folder, file);
            // The file is written before it is read back, so the run that renews the icons also
            // checks the encoder against the decoder.
            if (write) File.WriteAllBytes(path, PublisherExampleIcons.EncodePng(pixels, PublisherExampleIcons.Size, PublisherExampleIcons.Size));
            var (w, h, shipped) = PublisherExampleIcons.DecodeOwnPng(File.ReadAllBytes(path));
            Assert.Equal((PublisherExampleIcons.Size, PublisherExampleIcons.Size), (w, h));
            // Pixels are compared, not file bytes, so another compression of the same picture
            // still passes. A file with filtered rows does not get this far, since DecodeOwnPng
            // throws.
            Assert.True(pixels.AsSpan().SequenceEqual(shipped), file + " differs from what the code draws");
        }
    }

    [Fact]
    public async Task TheExampleCatalogueNamesIconsTheServerHasAndThePacingDocumentHoldsTheDefaults()
    {
        await using var server = await ServerHost.StartAsync();
        using var config = JsonDocument.Parse(await server.Client.GetStringAsync("/apps/config.json"));
        var apps = config.RootElement.GetProperty("appInfos").EnumerateArray().ToList();
        // Keeps the loop below from passing on an empty list.
        Assert.True(apps.Count >= 3);
        foreach (var app in apps)
        {
            var icon = await server.Client.GetAsync("/apps/" + app.GetProperty("iconUrl").GetString());
            Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
            Assert.Equal("image/png", icon.Content.Headers.ContentType?.MediaType);
        }
        using var pacing = JsonDocument.Parse(await server.Client.GetStringAsync("/apps/configs/spinlark.json"));
        var values = pacing.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        // Dictionaries are equal only with the same keys and values, in whatever order, so an
        // added or dropped setting fails just like a changed one.
        Assert.Equal(new Dictionary<string, int>
        {
            ["extraDialogStartLevel"] = 3, ["extraDialogInterval"] = 2, ["extraDialogInterstitial"] = 0,
            ["interstitialStartLevel"] = 3, ["interstitialInterval"] = 0,
        }, values);
    }

    [Fact]
    public async Task AnUnchangedDocumentCostsNoBodyAndAChangedOneGetsANewTag()
    {
        var folder = Directory.CreateTempSubdirectory("quorbit-documents-").FullName;
        // The server is declared inside the try, so it is disposed before the finally block
        // deletes the folder it serves.
        try
        {
            var path = Path.Combine(folder, "config.json");
            File.WriteAllText(path, """{"appInfos":[]}""");
            await using var server = await ServerHost.StartAsync(["--publisher:documents", folder]);

            var first = await server.Client.GetAsync("/apps/config.json");
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            var tag = first.Headers.ETag;
            Assert.NotNull(tag);
            Assert.Equal("application/json", first.Content.Headers.ContentType?.MediaType);

            var again = new HttpRequestMessage(HttpMethod.Get, "/apps/config.json");
            again.Headers.IfNoneMatch.Add(tag!);
            var unchanged = await server.Client.SendAsync(again);
            Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
            Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());

            File.WriteAllText(path, """{"appInfos":[],"promotionEnabled":true}""");
            // Two quick writes can get the same file time where the clock is coarse. A time one
            // minute ahead makes the change show in the timestamp too.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
            var stale = new HttpRequestMessage(HttpMethod.Get, "/apps/config.json");
            stale.Headers.IfNoneMatch.Add(tag!);
            var changed = await server.Client.SendAsync(stale);
            Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
            Assert.NotEqual(tag, changed.Headers.ETag);
            Assert.Contains("promotionEnabled", await changed.Content.ReadAsStringAsync());
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The slashes in the third path are encoded because the client would otherwise resolve the
    /// ".." itself and send a different path.
    /// </summary>
    [Theory]
    [InlineData("/apps/missing.json")]
    [InlineData("/apps/icons/missing.png")]
    [InlineData("/apps/..%2F..%2Fappsettings.json")]
    [InlineData("/apps/.hidden.json")]
    [InlineData("/apps/config.json.bak")]
    [InlineData("/apps/")]
    public async Task WhatIsNotAServedDocumentIsAJsonNotFound(string path)
    {
        await using var server = await ServerHost.StartAsync();
        var answer = await server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        // Only the start of the body is pinned, so the wording of the error may change.
        Assert.StartsWith("""{"status":"error","error":""", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AMissingDocumentsFolderStopsTheServerWithAClearLine()
    {
        var (code, output) = await ServerProcess.RunToExitAsync(["--publisher:documents", Path.Combine(Path.GetTempPath(), "no-such-quorbit-folder")], TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Contains("no folder", output);
    }
}
