using Microsoft.AspNetCore.Http;

namespace Arena.Backend.Http;

/// <summary>Form bodies of the workflow calls and the password-reset page.</summary>
public static class Forms
{
    /// <summary>The request's form fields. A body that is no form is a 415; a malformed one (a cut
    /// multipart body, a missing boundary, too many fields) is a 400, and so is a field whose name or
    /// value holds a NUL character, which PostgreSQL keeps in no text. Too large stays a 413.</summary>
    public static async Task<IFormCollection> ReadAsync(HttpContext http, int code = 0)
    {
        if (!http.Request.HasFormContentType) throw new ApiException(415, "form fields expected", code);
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (InvalidDataException)
        {
            throw new ApiException(400, "malformed form", code);
        }
        catch (IOException e) when (e is not BadHttpRequestException && !http.RequestAborted.IsCancellationRequested)
        {
            throw new ApiException(400, "malformed form", code);
        }
        foreach (var (name, values) in form)
        {
            if (name.Contains('\0') || values.Any(v => v?.Contains('\0') == true))
                throw new ApiException(400, "a form field contains a NUL character", code);
        }
        return form;
    }
}
