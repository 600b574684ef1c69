using System.Net.Http.Headers;

namespace Orvane;

/// <summary>Fields (and files) for a POST: sent as "application/x-www-form-urlencoded", or as "multipart/form-data" once it holds a file.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> fields_ = new();
    readonly List<(string name, byte[] data, string fileName, string contentType)> files_ = new();

    /// <summary>Adds a text field.</summary>
    public WebForm AddField(string name, string value)
    {
        fields_.Add(new(name, value));
        return this;
    }

    /// <summary>Adds a file part (the form becomes multipart).</summary>
    public WebForm AddBinaryData(string name, byte[] data, string fileName = "file.dat", string contentType = "application/octet-stream")
    {
        files_.Add((name, data, fileName, contentType));
        return this;
    }

    internal HttpContent ToContent()
    {
        if (files_.Count == 0) return new FormUrlEncodedContent(fields_);
        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in fields_) multipart.Add(new StringContent(value), name);
        foreach (var (name, data, fileName, contentType) in files_)
        {
            var part = new ByteArrayContent(data);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            multipart.Add(part, name, fileName);
        }
        return multipart;
    }
}
