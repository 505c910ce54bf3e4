using Microsoft.AspNetCore.Http;

namespace MathRace.Services.Hosting;

internal static class Forms
{
    /// <summary>
    /// The posted form, or null when its body cannot be read as one (a multipart body without a boundary or cut
    /// short, a form over the framework's limits): the caller answers its own refusal instead of a 500.
    /// </summary>
    public static async Task<IFormCollection?> TryReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return null;
        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return null;
        }
    }
}
