/*
 * Maps plain GET routes onto the ASP.NET Core application: maintenance state, server clock, ping,
 * default picture, caller address and health figures. Map registers the handlers once; at request
 * time the framework supplies their lambda parameters from the services or the request. The JSON
 * handlers wrap their values in a nested record and serialise it with the matching type info from
 * the source-generated WebJsonContext. A new JSON answer therefore needs a record and a
 * JsonSerializable attribute on that context.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zephra.Server.Net;

namespace Zephra.Server.Web;

/// <summary>The plain HTTP endpoints served beside the multiplayer socket.</summary>
internal static class WebApiEndpoints
{
    /// <summary>Layout of the server clock's "time": a date, one space, a 24-hour clock time.</summary>
    public const string ClockFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Where the default profile picture is served.</summary>
    public const string DefaultPicturePath = Economy.PictureAddresses.DefaultPicturePath;

    public static void Map(WebApplication app)
    {
        app.MapGet("/zrk/api/get_val", (MaintenanceState maintenance) =>
        {
            // One Read call supplies the three values. The number of seconds leaves under the JSON
            // name "time", which in the clock answer holds text instead.
            var (status, message, seconds) = maintenance.Read();
            return Results.Json(new MaintenanceAnswer(status, message, seconds), WebJsonContext.Default.MaintenanceAnswer);
        });

        app.MapGet("/zrk/api/getCurrentTime", (TimeProvider time) =>
        {
            // The invariant culture keeps the digits, separators and calendar the same on every
            // host; the hour follows the local zone of the injected TimeProvider.
            var now = time.GetLocalNow().ToString(ClockFormat, CultureInfo.InvariantCulture);
            return Results.Json(new ClockAnswer("success", now), WebJsonContext.Default.ClockAnswer);
        });

        app.MapGet("/ping", () => Results.Text("pong"));

        // The picture the client shows for a player without one of their own, drawn at start-up.
        var defaultPicture = DefaultAvatar.Png;
        // The handler captures the array fetched above, so requests share the same bytes.
        app.MapGet(DefaultPicturePath, (HttpContext context) =>
        {
            // 86400 seconds is one day: after the picture changes, caches may go on showing the
            // old one for that long.
            context.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(defaultPicture, "image/png");
        });

        app.MapGet("/json", (HttpContext context) =>
        {
            var address = context.Connection.RemoteIpAddress;
            // On a dual-mode socket an IPv4 caller appears as ::ffff:a.b.c.d; mapping it back
            // yields the plain dotted form. Without a remote address the answer carries empty
            // text.
            var text = address is null ? "" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
            return Results.Json(new AddressAnswer(text), WebJsonContext.Default.AddressAnswer);
        });

        app.MapGet("/health", (ZoneServices zone) =>
            Results.Json(new HealthAnswer("ok", zone.Sessions.Count, zone.Rooms.Count, zone.SendQueues.QueuedBytes), WebJsonContext.Default.HealthAnswer));
    }

    internal sealed record MaintenanceAnswer(
        [property: JsonPropertyName("status")] int Status,
        [property: JsonPropertyName("message")] string Message,
        [property: JsonPropertyName("time")] long Time);

    internal sealed record ClockAnswer(
        [property: JsonPropertyName("message")] string Message,
        [property: JsonPropertyName("time")] string Time);

    internal sealed record AddressAnswer([property: JsonPropertyName("ip")] string Ip);

    internal sealed record HealthAnswer(
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("sessions")] int Sessions,
        [property: JsonPropertyName("rooms")] int Rooms,
        [property: JsonPropertyName("queuedBytes")] long QueuedBytes);
}

[JsonSerializable(typeof(WebApiEndpoints.MaintenanceAnswer))]
[JsonSerializable(typeof(WebApiEndpoints.ClockAnswer))]
[JsonSerializable(typeof(WebApiEndpoints.AddressAnswer))]
[JsonSerializable(typeof(WebApiEndpoints.HealthAnswer))]
internal sealed partial class WebJsonContext : JsonSerializerContext;
