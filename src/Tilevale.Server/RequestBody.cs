using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tilevale.Server;

/// <summary>
/// Reads a request body of the enciphered protocol ({"content": Base64 cipher text}) as it streams in, up to its
/// route's cap, into one buffer; the cipher text is decoded and deciphered in that same buffer. Only the message
/// text is made from it, so a body costs its own bytes and its message, not several copies of both.
/// </summary>
internal static class RequestBody
{
    private const int Chunk = 16 * 1024;
    // Strict: bytes that are not UTF-8 (a lone surrogate among them) are refused, never turned into U+FFFD.
    private static readonly UTF8Encoding Utf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>The deciphered message, its text and its object (read from the deciphered bytes where they lie); a body
    /// past <paramref name="cap"/>, one that does not decipher or a message that is not one JSON object is a
    /// <see cref="BadRequestException"/>.</summary>
    public static async Task<(string json, JsonObject request)> ReadMessage(HttpRequest request, long cap, string key, string iv, CancellationToken cancel)
    {
        var (buffer, length) = await ReadCapped(request, cap, cancel);
        var (start, count) = Decipher(buffer, length, key, iv);
        string json;
        try
        {
            json = Utf8.GetString(buffer, start, count);
        }
        catch (DecoderFallbackException)
        {
            throw new BadRequestException("the message is not UTF-8");
        }
        return (json, RequestReader.ParseObject(json, buffer.AsMemory(start, count)));
    }

    private static async Task<(byte[] buffer, int length)> ReadCapped(HttpRequest request, long cap, CancellationToken cancel)
    {
        if (request.ContentLength is long declared && declared > cap)
            throw new BadRequestException($"the body is larger than {cap} bytes");
        // A declared length is read into a buffer of its size (and one byte more, to see a body that runs past
        // it); an undeclared one grows by doubling, up to the cap.
        byte[] buffer = new byte[request.ContentLength is long known ? known + 1 : Math.Min(cap + 1, Chunk)];
        int length = 0, n;
        while ((n = await request.Body.ReadAsync(buffer.AsMemory(length), cancel)) > 0)
        {
            length += n;
            if (length > cap) throw new BadRequestException($"the body is larger than {cap} bytes");
            if (length == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(cap + 1, (long)buffer.Length * 2));
        }
        return (buffer, length);
    }

    /// <summary>Where the message of a whole body held in <paramref name="body"/>[0..length) lies once deciphered in place.</summary>
    internal static (int start, int count) Decipher(byte[] body, int length, string key, string iv)
    {
        var (start, count, escaped) = FindContent(body.AsSpan(0, length));
        Span<byte> cipher;
        try
        {
            if (escaped == null)
            {
                if (Base64.DecodeFromUtf8InPlace(body.AsSpan(start, count), out int written) != System.Buffers.OperationStatus.Done)
                    throw new FormatException();
                cipher = body.AsSpan(start, written);
            }
            else
                cipher = Convert.FromBase64String(escaped);
            using var aes = Aes.Create();
            aes.Key = Encoding.ASCII.GetBytes(key);
            byte[] ivBytes = Encoding.ASCII.GetBytes(iv);
            int plain = aes.DecryptCbc(cipher, ivBytes, cipher, PaddingMode.PKCS7);
            if (escaped != null)
            {
                // Deciphered outside the body: brought back into it, where the message is read from.
                cipher[..plain].CopyTo(body);
                start = 0;
            }
            int bom = cipher[..plain].StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            return (start + bom, plain - bom);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new BadRequestException("the content does not decipher under the network key");
        }
    }

    // Where the "content" text of the body's object lies: in place, or unescaped when the text holds escapes.
    private static (int start, int count, string? escaped) FindContent(ReadOnlySpan<byte> body)
    {
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip });
        (int start, int count, string? escaped)? found = null;
        bool isObject = false;
        try
        {
            if (!reader.Read()) throw new BadRequestException("the body is not JSON");
            isObject = reader.TokenType == JsonTokenType.StartObject;
            if (!isObject) reader.Skip();
            else
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool content = reader.ValueTextEquals(WireCipher.ContentMember);
                    reader.Read();
                    if (content && reader.TokenType == JsonTokenType.String)
                        found = reader.ValueIsEscaped ? (0, 0, reader.GetString()) : ((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length, null);
                    else
                    {
                        if (content) found = null;
                        reader.Skip();
                    }
                }
            if (reader.Read()) throw new BadRequestException("content after the body object");
        }
        catch (JsonException)
        {
            throw new BadRequestException("the body is not JSON");
        }
        return isObject && found is { } f ? f : throw new BadRequestException("the body has no \"content\" text");
    }
}
