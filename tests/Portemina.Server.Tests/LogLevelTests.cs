using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Portemina.Server.Tests;

/// <summary>The standalone server's log levels: its settings file's default level against its own VerboseLog switch.</summary>
public sealed class LogLevelTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public async Task VerboseLog_false_keeps_warnings_and_errors_only_whatever_the_settings_file_says(string verbose, bool information)
    {
        var builder = ServerHosting.CreateBuilder([
            "--urls", "http://127.0.0.1:0", "--Portemina:AppId=" + TestServices.AppId,
            "--Portemina:DataFolder=" + TestServices.TempFolder(), "--Portemina:VerboseLog=" + verbose]);
        Assert.Equal("Information", builder.Configuration["Logging:LogLevel:Default"]); // the shipped appsettings.json
        await using var app = await PorteminaServer.BuildAsync(builder, ServerHosting.ReadOptions(builder.Configuration));

        var factory = app.Services.GetRequiredService<ILoggerFactory>();
        foreach (var category in new[] { "Portemina.Server.Realtime.RealtimeSweeper", "Microsoft.Hosting.Lifetime", "Npgsql" })
        {
            var logger = factory.CreateLogger(category);
            Assert.Equal(information, logger.IsEnabled(LogLevel.Information));
            Assert.True(logger.IsEnabled(LogLevel.Warning), category);
        }
    }
}
