/*
 * Sends an in-memory byte array as a complete HTTP reply, so a route can return JSON that is
 * already serialized.
 */
using Microsoft.AspNetCore.Http;

namespace MathRace.Services.Hosting;

/// <summary>A reply of ready-made bytes with a status of our choice.</summary>
public sealed class BytesResult(byte[] body, string contentType, int status = 200) : IResult
{
    public Task ExecuteAsync(HttpContext httpContext)
    {
        // Status and headers come first: once the body write starts the response, they can no
        // longer change.
        httpContext.Response.StatusCode = status;
        httpContext.Response.ContentType = contentType;
        httpContext.Response.ContentLength = body.Length;
        return httpContext.Response.Body.WriteAsync(body).AsTask();
    }

    public static BytesResult Json(byte[] body, int status = 200) => new(body, "application/json; charset=utf-8", status);
}
