/*
 * Exercises HttpDownload against a loopback HTTPS server that can serve, fail, cut short or hold a
 * body at a given byte. Workers carry out the transfer while the main thread sees the end of it
 * only when a frame starts, so tests call f.StepUntil to let results through and
 * HttpsFixture.WaitUntil to wait for the workers without a frame. Abort is the exception and
 * finishes a download on the spot.
 */
using System.Text;
using Servers;

namespace Engine.Tests.Net;

[Collection("World")]
public sealed class HttpDownloadTests : IDisposable
{
    private readonly HttpsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Byte i is i * 7 + 3 modulo 256: 3, 10, 17, and at index 37, where the sum is 262, it wraps
    /// to 6. The pattern repeats only every 256 bytes, so lost or swapped chunks would normally
    /// show in a comparison.
    /// </summary>
    private static byte[] Body(int length)
    {
        var b = new byte[length];
        for (int i = 0; i < b.Length; i++) b[i] = (byte)(i * 7 + 3);
        return b;
    }

    [Fact]
    public void ABodyArrivesWholeAndIsSeenOnlyBetweenFrames()
    {
        var body = Body(200_000);
        f.Server.Put("/a.bin", body);

        using var d = HttpDownload.Get(f.Url("/a.bin"));
        // The transfer ends on the workers; the main thread sees it only once a frame starts.
        HttpsFixture.WaitUntil(() => HttpDownload.RunningCount == 0 && d.BytesReceived == body.Length);
        Assert.False(d.IsDone);
        f.Host.Step();

        Assert.True(d.IsDone);
        Assert.Null(d.Error);
        Assert.Equal(200, d.StatusCode);
        Assert.Equal(body, d.Bytes);
        Assert.Equal(body.Length, d.ContentLength);
        Assert.Equal(1f, d.Progress);
        Assert.Equal(["/a.bin"], f.Server.Requests);
    }

    [Fact]
    public void TextKeepsALeadingByteOrderMarkAsACharacter()
    {
        f.Server.PutGameVersion("7");
        using var d = HttpDownload.Get(f.Url(ContentServer.GameVersionPath));
        f.StepUntil(() => d.IsDone);
        // The mark is kept in front of the digit, so code that parses such a text has to strip it
        // first.
        Assert.Equal("\uFEFF7", d.Text);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "status", "HTTP 503" },
        { "missing", "HTTP 404" },
        { "short", "ended" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ServerFaultsEndAsErrorsWithoutABody(string fault, string expected)
    {
        f.Server.Put("/b.bin", Body(50_000));
        switch (fault)
        {
            case "status": f.Server.Fail("/b.bin", 503); break;
            case "missing": f.Server.Remove("/b.bin"); break;
            // 20,000 of the 50,000 bytes do arrive, yet the partial body must not be handed out.
            case "short": f.Server.CutShort("/b.bin", 20_000); break;
        }

        using var d = HttpDownload.Get(f.Url("/b.bin"));
        f.StepUntil(() => d.IsDone);

        Assert.True(d.IsError);
        Assert.Contains(expected, d.Error, StringComparison.Ordinal);
        Assert.Null(d.Bytes);
        Assert.False(d.IsAborted);
    }

    [Fact]
    public void AStalledServerFailsTheTransferAfterTheStallTimeout()
    {
        f.Server.Put("/c.bin", Body(10_000));
        // The gate is never released, so after 4,000 bytes the server goes silent and the 300 ms
        // limit runs out.
        f.Server.Hold("/c.bin", 4_000);

        using var d = HttpDownload.Get(f.Url("/c.bin"), TimeSpan.FromMilliseconds(300));
        f.StepUntil(() => d.IsDone);

        Assert.StartsWith("nothing received", d.Error, StringComparison.Ordinal);
        Assert.Equal(4_000, d.BytesReceived);
        // The client has to close its connection as well, which the server counts as an abandoned
        // transfer.
        HttpsFixture.WaitUntil(() => f.Server.AbandonedTransfers == 1);
    }

    [Fact]
    public void ProgressFollowsTheBytesAndAbortEndsAtOnceAndClosesTheTransfer()
    {
        f.Server.Put("/d.bin", Body(40_000));
        var gate = f.Server.Hold("/d.bin", 10_000);

        var d = HttpDownload.Get(f.Url("/d.bin"));
        f.StepUntil(() => d.BytesReceived == 10_000);
        Assert.False(d.IsDone);
        // 10,000 of 40,000 bytes, a fraction that a float holds exactly.
        Assert.Equal(0.25f, d.Progress);

        int completions = 0;
        d.Completed += _ => completions++;
        // Completes the download inside the call, with no step: the flags, the error and the
        // Completed event are all checked before the next frame.
        d.Abort();
        Assert.True(d.IsDone);
        Assert.True(d.IsAborted);
        Assert.Equal("aborted", d.Error);
        Assert.Equal(1, completions);

        HttpsFixture.WaitUntil(() => HttpDownload.RunningCount == 0 && f.Server.AbandonedTransfers == 1);
        gate.Release();
        // Gives the worker's own outcome three frames in which it could wrongly overwrite the
        // abort or raise Completed again.
        f.Host.Step(3);
        // The worker's late outcome does not replace the abort.
        Assert.Equal("aborted", d.Error);
        Assert.Equal(1, completions);
        d.Dispose();
    }

    [Fact]
    public void AHeldTransferGoesOnOnceReleased()
    {
        var body = Body(30_000);
        f.Server.Put("/e.bin", body);
        var gate = f.Server.Hold("/e.bin", 12_000);

        using var d = HttpDownload.Get(f.Url("/e.bin"));
        f.StepUntil(() => d.BytesReceived == 12_000);
        // The remaining 18,000 bytes must join the first 12,000 without a gap or a repeat.
        gate.Release();
        f.StepUntil(() => d.IsDone);
        Assert.Equal(body, d.Bytes);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/x", "only https")]
    [InlineData("file:///etc/hostname", "only in the editor")]
    [InlineData("not an address", "not an absolute")]
    public void OtherAddressesAreRefusedWithoutATransfer(string url, string expected)
    {
        using var d = HttpDownload.Get(url);
        // Checked before any step, so the address is refused up front. The count is static, which
        // is one reason these tests must not run beside other downloads.
        Assert.Equal(0, HttpDownload.RunningCount);
        f.StepUntil(() => d.IsDone);
        Assert.Contains(expected, d.Error, StringComparison.Ordinal);
    }
}
