using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zephra.Server.Economy;
using Zephra.Server.Limits;

namespace Zephra.Server.Social;

/// <summary>
/// The server side of the social sign-in stand-in: local accounts created here, the profile request
/// "/me?fields=id,name" answered for the bearer of an account's access token, and the account's
/// picture at "/{id}/picture?type=large". These accounts belong to this server only; nothing here
/// talks to a social network.
/// </summary>
public static class SocialEndpoints
{
    /// <summary>Path where a client creates an account (POST, JSON body {"name": ...}).</summary>
    public const string AccountsPath = "/social/accounts";

    /// <summary>
    /// Maps the three endpoints onto <paramref name="app"/>. Answers: account creation 201
    /// {"id","name","access_token"}, 400, 429 when <paramref name="creations"/> refuses the
    /// caller's address, or 503 when the account could not be stored; profile 200 with the requested fields of "id" and "name" (both when
    /// "fields" is absent) or 401 {"error":{...}}; picture 200 PNG or 404; 503 from the profile or
    /// the picture while the accounts' database cannot be read.
    /// </summary>
    public static IEndpointRouteBuilder MapSocialSignIn(this IEndpointRouteBuilder app, SocialAccountStore store, KeyedRateLimiter? creations = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(store);

        app.MapPost(AccountsPath, async (HttpRequest request) =>
        {
            if (creations is not null && !creations.TryTake(request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? ""))
            {
                return Json(Error("Too many accounts created from this address; try again later", 4), StatusCodes.Status429TooManyRequests);
            }
            string? name = null;
            try
            {
                var body = await JsonNode.ParseAsync(request.Body, cancellationToken: request.HttpContext.RequestAborted).ConfigureAwait(false);
                if (body is JsonObject obj && obj["name"] is JsonValue v && v.TryGetValue(out string? s))
                {
                    name = s;
                }
            }
            catch (System.Text.Json.JsonException)
            {
                return Json(Error("Malformed request body"), StatusCodes.Status400BadRequest);
            }
            (SocialAccount Account, string Token)? created;
            try
            {
                created = await store.CreateAsync(name).ConfigureAwait(false);
            }
            catch (Exception e) when (IsStoreFailure(e))
            {
                Console.Error.WriteLine($"social accounts: cannot store an account: {e.Message}");
                return Json(Error("The account could not be stored; try again later", 2), StatusCodes.Status503ServiceUnavailable);
            }
            if (created is null)
            {
                return Json(Error($"A name of 1 to {SocialAccountStore.MaxNameLength} characters is needed"), StatusCodes.Status400BadRequest);
            }
            var answer = new JsonObject
            {
                ["id"] = created.Value.Account.Id,
                ["name"] = created.Value.Account.Name,
                ["access_token"] = created.Value.Token,
            };
            return Json(answer, StatusCodes.Status201Created);
        });

        app.MapGet("/me", async (HttpRequest request) =>
        {
            SocialAccount? account;
            try
            {
                account = await store.FindByTokenAsync(BearerToken(request)).ConfigureAwait(false);
            }
            catch (Exception e) when (IsStoreFailure(e))
            {
                return Unavailable(e);
            }
            if (account is null)
            {
                return Json(Error("Invalid access token", 190), StatusCodes.Status401Unauthorized);
            }
            var fields = ((string?)request.Query["fields"] ?? "id,name").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var answer = new JsonObject();
            foreach (string field in fields)
            {
                if (field == "id")
                {
                    answer["id"] = account.Id;
                }
                else if (field == "name")
                {
                    answer["name"] = account.Name;
                }
            }
            return Json(answer, StatusCodes.Status200OK);
        });

        app.MapGet("/{id}/picture", async (string id, string? type) =>
        {
            if (id.Length > 20 || !id.All(char.IsAsciiDigit))
            {
                return Results.NotFound();
            }
            try
            {
                if (await store.FindByIdAsync(id).ConfigureAwait(false) is null)
                {
                    return Results.NotFound();
                }
            }
            catch (Exception e) when (IsStoreFailure(e))
            {
                return Unavailable(e);
            }
            return Results.File(SocialPicture.Png(id, SocialPicture.SizeFor(type)), "image/png");
        });

        return app;
    }

    /// <summary>The per-address limit of account creation that <paramref name="settings"/> set.</summary>
    public static KeyedRateLimiter CreationLimiter(ServerSettings settings, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new KeyedRateLimiter(Math.Max(0, settings.SocialAccountsPerAddress), TimeSpan.FromSeconds(Math.Max(1, settings.SocialAccountRefillSeconds)), time);
    }

    /// <summary>A failure of the accounts' database (unreachable, busy, closing), as opposed to a fault of this code.</summary>
    private static bool IsStoreFailure(Exception e) =>
        e is System.Data.Common.DbException or EconomyBusyException or IOException or TimeoutException or ObjectDisposedException or InvalidOperationException;

    private static IResult Unavailable(Exception e)
    {
        Console.Error.WriteLine($"social accounts: cannot read the accounts: {e.Message}");
        return Json(Error("The accounts cannot be read now; try again later", 2), StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>The access token of a request: "Authorization: Bearer ..." first, else the "access_token" query value.</summary>
    private static string? BearerToken(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        const string prefix = "Bearer ";
        if (header is not null && header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return header[prefix.Length..].Trim();
        }
        return request.Query["access_token"];
    }

    // Written as text so the answers do not depend on the host's serializer set-up.
    private static IResult Json(JsonObject body, int status) =>
        Results.Text(body.ToJsonString(), "application/json", System.Text.Encoding.UTF8, status);

    private static JsonObject Error(string message, int code = 100) => new()
    {
        ["error"] = new JsonObject { ["message"] = message, ["type"] = "OAuthException", ["code"] = code },
    };
}
