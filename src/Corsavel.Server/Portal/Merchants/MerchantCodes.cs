using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Corsavel.Server.Statements.Coupons;
using Corsavel.Server.Storage;
using SkiaSharp;
using ZXing;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Portal.Merchants;

/// <summary>
/// The codes a player proves a visit with: one QR text per merchant (shown at the counter) and the merchant's
/// current one-time code, which serves once for one of the merchant's businesses before the next one follows.
/// </summary>
internal static class MerchantCodes
{
    private const string QrAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>More QR texts than this and the drawn pictures start over (a bound on memory, not a tuning knob).</summary>
    private const int MaxDrawnQrs = 1_000;

    private static readonly ConcurrentDictionary<string, string> DrawnQrs = new(StringComparer.Ordinal);

    /// <summary>Gives a merchant opening a business the codes the game's merchant tools read, unless they have them already.</summary>
    public static async Task EnsureAsync(DbTx tx, string merchant, long businessId)
    {
        var has = await tx.ScalarAsync("SELECT COUNT(*) FROM `digitCodes` WHERE `username` = @u", P("u", merchant)).ConfigureAwait(false);
        if (PortalSession.L(has) > 0) return;
        await tx.ExecuteAsync("INSERT INTO `digitCodes` (`username`, `code`, `qrCode`) VALUES (@u, '', @q)", P("u", merchant), P("q", NewQrText())).ConfigureAwait(false);
        await CouponRules.IssueCodeAsync(tx, merchant, businessId).ConfigureAwait(false);
    }

    /// <summary>A QR text nobody can guess (the scanner takes any text, so the text itself is the secret).</summary>
    public static string NewQrText() =>
        "CORSAVEL-MERCHANT-" + string.Concat(RandomNumberGenerator.GetItems<char>(QrAlphabet, 16));

    /// <summary>The merchant's QR text and current one-time code, or null before their first business.</summary>
    public static async Task<(string Qr, string Code)?> OfAsync(DbTx tx, string merchant)
    {
        var r = await tx.QueryRowAsync("SELECT `qrCode`, `code` FROM `digitCodes` WHERE `username` = @u ORDER BY `id` LIMIT 1", P("u", merchant)).ConfigureAwait(false);
        return r == null ? null : ((string?)r[0] ?? "", (string?)r[1] ?? "");
    }

    /// <summary>
    /// <see cref="QrPng"/> of a merchant's QR text in base64, drawn once per text: a merchant's text never changes,
    /// and every view of the merchant page shows it.
    /// </summary>
    public static string QrPngBase64(string text)
    {
        if (DrawnQrs.TryGetValue(text, out var drawn)) return drawn;
        if (DrawnQrs.Count >= MaxDrawnQrs) DrawnQrs.Clear();
        return DrawnQrs[text] = Convert.ToBase64String(QrPng(text));
    }

    /// <summary>The QR code of a text as a PNG, black on white with a quiet border.</summary>
    public static byte[] QrPng(string text, int size = 320)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new ZXing.QrCode.QrCodeEncodingOptions { Width = size, Height = size, Margin = 2, CharacterSet = "UTF-8" },
        };
        var data = writer.Write(text);
        using var bitmap = new SKBitmap(new SKImageInfo(data.Width, data.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        Marshal.Copy(data.Pixels, 0, bitmap.GetPixels(), data.Pixels.Length);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
