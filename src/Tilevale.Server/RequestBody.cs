using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tilevale.Server;

/// <summary>A deciphered message: its UTF-8 text where it lies in its body's buffer (what the proof signs), and its
/// object. The buffer goes back to its pool when the message is disposed, once the request is answered.</summary>
internal sealed class RequestMessage(BodyPool pool, byte[] buffer, int used, ReadOnlyMemory<byte> text, JsonObject request) : IDisposable
{
    private int returned;

    public ReadOnlyMemory<byte> Text => text;
    public JsonObject Request => request;

    /// <summary>The message's length in characters.</summary>
    public int Length => Encoding.UTF8.GetCharCount(text.Span);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref returned, 1) == 0) pool.Return(buffer, used);
    }
}

/// <summary>
/// Reads a request body of the enciphered protocol ({"content": Base64 cipher text}) as it streams in, up to its
/// route's cap, into one pooled buffer; the cipher text is decoded and deciphered in that same buffer, and the
/// message object is read from the deciphered bytes where they lie. No copy of the body or of its message is made
/// beyond the tree of the message itself.
/// </summary>
internal static class RequestBody
{
    /// <summary>The deciphered message (its buffer taken from <paramref name="pool"/>, given back when it is
    /// disposed); a body past <paramref name="cap"/>, one that does not decipher or a message that is not one JSON
    /// object is a <see cref="BadRequestException"/>.</summary>
    public static async Task<RequestMessage> ReadMessage(HttpRequest request, long cap, string key, string iv, BodyPool pool, CancellationToken cancel)
    {
        var (buffer, length) = await ReadCapped(request, cap, pool, cancel);
        try
        {
            var (start, count) = Decipher(buffer, length, key, iv);
            var text = buffer.AsMemory(start, count);
            // Strict: bytes that are not UTF-8 (a lone surrogate among them) are refused, never turned into U+FFFD.
            if (!System.Text.Unicode.Utf8.IsValid(text.Span)) throw new BadRequestException("the message is not UTF-8");
            return new RequestMessage(pool, buffer, length, text, RequestReader.ParseObject(text));
        }
        catch
        {
            pool.Return(buffer, length);
            throw;
        }
    }

    private static async Task<(byte[] buffer, int length)> ReadCapped(HttpRequest request, long cap, BodyPool pool, CancellationToken cancel)
    {
        if (request.ContentLength is long declared && declared > cap)
            throw new BadRequestException($"the body is larger than {cap} bytes");
        // A declared length is read into a buffer of its size (the server reads no byte past it); an undeclared one
        // moves to a buffer twice the size each time one is full, up to the cap.
        byte[] buffer = pool.Rent(request.ContentLength ?? Math.Min(cap, BodyPool.Smallest));
        int length = 0;
        try
        {
            while (true)
            {
                int room = (int)Math.Min(buffer.Length, cap);
                if (length == room)
                {
                    if (room == cap)
                    {
                        // Full at the cap: one byte more is a body too large.
                        if (await request.Body.ReadAsync(new byte[1], cancel) > 0) throw new BadRequestException($"the body is larger than {cap} bytes");
                        break;
                    }
                    byte[] larger = pool.Rent(Math.Min(cap, (long)buffer.Length * 2));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    pool.Return(buffer, length);
                    buffer = larger;
                    continue;
                }
                int n = await request.Body.ReadAsync(buffer.AsMemory(length, room - length), cancel);
                if (n == 0) break;
                length += n;
            }
            return (buffer, length);
        }
        catch
        {
            pool.Return(buffer, length);
            throw;
        }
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
