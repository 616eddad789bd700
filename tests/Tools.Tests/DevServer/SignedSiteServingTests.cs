/*
 * Builds signed content, serves its folder over HTTP and verifies the downloaded bytes with the
 * keys packed into the app, covering the path from build to client check in one test.
 */
using ContentBuilder;
using DevServer.Resources;
using GameFrameWork;
using Tools.Tests.ContentBuilderTests;

namespace Tools.Tests.DevServer;

/// <summary>The resource server hands out a build's signed list as the client checks it.</summary>
public sealed class SignedSiteServingTests
{
    [Fact]
    public async Task The_built_signature_is_served_beside_its_list_and_verifies_with_the_package_keys()
    {
        // Declared before the server and so disposed after it, which keeps the served folder in
        // place while the server runs.
        using var built = new BuiltContent();
        await using ResourceServer server = ResourceServer.Start(built.Server);
        using var http = new HttpClient();
        string list = "Version_" + ServerSite.VersionNumber(built.Result.version) + ".txt";

        // Each request carries a different query, which must not change the bytes served.
        byte[] stamp = await http.GetByteArrayAsync(server.BaseAddress + "VersionTime.txt?version=1");
        byte[] listBytes = await http.GetByteArrayAsync(server.BaseAddress + list + "?version=2");
        byte[] signature = await http.GetByteArrayAsync(server.BaseAddress + list + ContentSignature.EXTENSION + "?version=3");

        Assert.Equal(File.ReadAllBytes(Path.Combine(built.Server, list + ContentSignature.EXTENSION)), signature);
        TrustedKeys trusted = TrustedKeys.Parse(File.ReadAllText(Path.Combine(built.App, "Resources", TrustedKeys.RESOURCE_NAME + ".txt")));
        // Guards the next check: verification should succeed against real keys, not an empty set.
        Assert.False(trusted.IsEmpty);
        // Verify returns null on success and takes the version stamp together with the list, so
        // both must arrive unaltered.
        Assert.Null(ContentSignature.Verify(trusted, stamp, listBytes, signature));
    }
}
