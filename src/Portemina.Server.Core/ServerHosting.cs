namespace Portemina.Server;

/// <summary>
/// How the standalone server is hosted: ASP.NET Core's own conventions (--urls, ASPNETCORE_URLS, the Kestrel
/// section, environments, the Logging section), with this service's defaults where nothing is said.
/// </summary>
public static class ServerHosting
{
    /// <summary>A builder for the standalone server: settings files beside the program, wherever it is started from.</summary>
    public static WebApplicationBuilder CreateBuilder(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (!NamesAddress(builder.Configuration))
            builder.WebHost.UseUrls(FallbackUrls(builder.Configuration));
        // SIGTERM drains before the service stops.
        builder.Services.AddSingleton<IHostLifetime, DrainingLifetime>();
        return builder;
    }

    /// <summary>The admin endpoint of the standalone server unless its settings say otherwise: a free loopback port.</summary>
    public const string DefaultAdminUrl = "http://127.0.0.1:0";

    /// <summary>The service's settings, section "Portemina".</summary>
    public static ServerOptions ReadOptions(IConfiguration configuration)
    {
        var options = configuration.GetSection("Portemina").Get<ServerOptions>() ?? new ServerOptions();
        if (configuration["Portemina:AdminUrl"] is null)
            options.AdminUrl = DefaultAdminUrl;
        return options;
    }

    /// <summary>Whether the configuration gives listening addresses the standard way.</summary>
    public static bool NamesAddress(IConfiguration configuration) =>
        !string.IsNullOrWhiteSpace(configuration["urls"])
        || !string.IsNullOrWhiteSpace(configuration["http_ports"])
        || !string.IsNullOrWhiteSpace(configuration["https_ports"])
        || configuration.GetSection("Kestrel:Endpoints").GetChildren().Any();

    /// <summary>Where to listen when no standard setting says: the older "Portemina:Urls", else loopback port 5170.</summary>
    public static string FallbackUrls(IConfiguration configuration) =>
        configuration["Portemina:Urls"] is { Length: > 0 } older ? older : ServerOptions.DefaultUrl;

    /// <summary>The data folder: the setting (a relative one from the current folder), else the per-user data folder.</summary>
    public static string ResolveDataFolder(string setting)
    {
        if (!string.IsNullOrWhiteSpace(setting))
            return Path.GetFullPath(setting);
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            throw new InvalidOperationException("there is no per-user data folder (no home folder): set Portemina:DataFolder");
        return Path.Combine(root, "portemina-server");
    }
}
