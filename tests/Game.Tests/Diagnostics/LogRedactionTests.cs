/*
 * Checks that password values are masked in free text, in JSON and in the logged form of login
 * messages, while the rest of the text stays unchanged.
 */
namespace Game.Tests.Diagnostics;

public sealed class LogRedactionTests
{
    /// <summary>
    /// The rows show that key case is ignored, an escaped quote does not end a value, a value cut
    /// off mid-string gains a closing quote, and PasswordArr is not taken for a password key.
    /// </summary>
    [Theory]
    [InlineData("{ \"Account\": \"admin\", \"Password\": \"hunter2\" }", "{ \"Account\": \"admin\", \"Password\": \"***\" }")]
    [InlineData("{ \"Guid\": \"7\", \"ForcePassword\": \"a\\\"b\" }", "{ \"Guid\": \"7\", \"ForcePassword\": \"***\" }")]
    [InlineData("login Password = 'pw' ok", "login Password = '***' ok")]
    [InlineData("password=abc123, next", "password=***, next")]
    [InlineData("PASSWORD: 1234", "PASSWORD: ***")]
    [InlineData("{ \"Password\": \"cut off", "{ \"Password\": \"***\"")]
    [InlineData("hostage { \"PasswordArr\": [ 1, 2 ] }", "hostage { \"PasswordArr\": [ 1, 2 ] }")]
    [InlineData("wrong password", "wrong password")]
    [InlineData("no secrets here", "no secrets here")]
    [InlineData("", "")]
    public void PasswordValuesAreMasked(string text, string expected)
    {
        Assert.Equal(expected, LogRedaction.Redact(text));
        // Text may be redacted more than once on its way to a log, so a second pass must change
        // nothing.
        Assert.Equal(expected, LogRedaction.Redact(LogRedaction.Redact(text)));
    }

    [Fact]
    public void MessagesWithPasswordFieldsLogMasked()
    {
        var gm = new PbGame.C2G_GM_Login { Account = "admin", Password = "hunter2" };
        var login = new PbGame.C2G_Login { ForceAccount = "bob", ForcePassword = "pa ss" };
        foreach (var text in new[] { Logger.TextOf(gm), Logger.TextOf(login), LogRedaction.Redact(MessageRegistry.JsonText(login)) })
        {
            Assert.DoesNotContain("hunter2", text, StringComparison.Ordinal);
            Assert.DoesNotContain("pa ss", text, StringComparison.Ordinal);
            Assert.Contains(LogRedaction.Mask, text, StringComparison.Ordinal);
        }
    }
}
