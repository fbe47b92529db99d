using System.Globalization;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The picker's output formats; a named one is a date pattern whose '_' stands for the separator.</summary>
public enum nFormato
{
    Default, dd_MM_yyyy, MM_dd_yyyy, yyyy_MM_dd, yyyy_dd_MM, ddd_dd_MM_yyyy, ddd_MM_dd_yyyy, ddd, dddd, HH_mm, HH_mm_ss, hh_mmtt,
    hh_mm_sstt, custom,
}

/// <summary>The day, month and year inputs with their font sizes.</summary>
public sealed class date
{
    public bool fontSizeCustom;
    public InputField? day, month, year;
    public int fontSizeDay = 1, fontSizeMonth = 1, fontSizeYear = 1;
}

/// <summary>The hour, minute and second inputs with their font sizes.</summary>
public sealed class time
{
    public bool fontSizeCustom;
    public InputField? hour, minute, second;
    public int fontSizeHour = 1, fontSizeMinute = 1, fontSizeSecond = 1;
}

/// <summary>The moment every picker of a scene shares: the last one chosen and its text.</summary>
public sealed class datePickerShared
{
    public DateTime DateGlobal = DateTime.Now;
    public string dateStringFormato = "";

    public static datePickerShared For(Runtime runtime)
    {
        if (runtime.Services.Get<datePickerShared>() is { } s) return s;
        s = new datePickerShared();
        runtime.Services.Add(s);
        return s;
    }
}

/// <summary>
/// A date and time picker: six number inputs with step buttons, a button for the present moment, and the
/// chosen moment as text. Steps change one part and never carry into the next; a step that gives no valid
/// moment keeps the old one (with the few repairs the month and year steps make). With the custom format the
/// text also fills the start or end label and is stored under the key that <c>timeSwitch</c> names.
/// </summary>
public sealed class DatePickerControl : Component
{
    public DateTime fecha;
    public Label? dateText, startTimeDisplay, endTimeDisplay;
    public nFormato formato = nFormato.custom;
    public string formatoCustom = "dddd dd/MM/yyyy HH:mm:ss";
    public char separator = '/';
    public bool dateOn = true;
    public date inputFieldDate = new();
    public bool timeOn = true;
    public time inputFieldTime = new();
    /// <summary>The culture the text is written in (the deadline travels to the server, so the layout sets the invariant one).</summary>
    public CultureInfo culture = CultureInfo.CurrentCulture;
    /// <summary>The clock of the present moment (tests fix it).</summary>
    public Func<DateTime> now = () => DateTime.Now;

    private string _written = "";

    public datePickerShared shared => datePickerShared.For(Runtime);

    public DateTime DateGlobal { get => shared.DateGlobal; set => shared.DateGlobal = value; }

    public string dateStringFormato => shared.dateStringFormato;

    public override void Start()
    {
        if (dateOn && inputFieldDate.fontSizeCustom)
        {
            fontSize(inputFieldDate.day, inputFieldDate.fontSizeDay);
            fontSize(inputFieldDate.month, inputFieldDate.fontSizeMonth);
            fontSize(inputFieldDate.year, inputFieldDate.fontSizeYear);
        }
        if (timeOn && inputFieldTime.fontSizeCustom)
        {
            fontSize(inputFieldTime.hour, inputFieldTime.fontSizeHour);
            fontSize(inputFieldTime.minute, inputFieldTime.fontSizeMinute);
            fontSize(inputFieldTime.second, inputFieldTime.fontSizeSecond);
        }
        fecha = now();
        actualizarFecha();
    }

    private static void fontSize(InputField? f, int size)
    {
        if (f is not null) f.FontSize = size;
    }

    /// <summary>Copies the moment into the inputs and into the shared moment.</summary>
    public void actualizarFecha()
    {
        if (dateOn)
        {
            put(inputFieldDate.day, fecha.Day);
            put(inputFieldDate.month, fecha.Month);
            put(inputFieldDate.year, fecha.Year);
        }
        if (timeOn)
        {
            put(inputFieldTime.hour, fecha.Hour);
            put(inputFieldTime.minute, fecha.Minute);
            put(inputFieldTime.second, fecha.Second);
        }
        DateGlobal = fecha;
    }

    private static void put(InputField? f, int v)
    {
        if (f is not null) f.Text = v.ToString(CultureInfo.InvariantCulture);
    }

    public override void Update() => textOutput();

    /// <summary>The text of the shared moment in the chosen format; the custom one also fills a label and the store.</summary>
    public void textOutput()
    {
        if (dateText is null) return;
        var g = DateGlobal;
        string text;
        if (formato == nFormato.custom && formatoCustom.Length > 0)
        {
            text = g.ToString(formatoCustom, culture);
            show(text);
            // Written only when it changed: the store lands on disk.
            if (text == _written) return;
            _written = text;
            var prefs = PreferenceStore.Current;
            var key = prefs.getString(socialPrefs.TimeSwitch, "deadlineEnd");
            prefs.setString(key, text + ":00");
            var label = key == "deadlineStart" ? startTimeDisplay : endTimeDisplay;
            if (label is not null) label.Text = text;
            return;
        }
        text = formato is nFormato.custom or nFormato.Default
            ? g.ToString(culture)
            : g.ToString(formato.ToString().Replace('_', separator), culture);
        show(text);
    }

    private void show(string text)
    {
        shared.dateStringFormato = text;
        dateText!.Text = text;
    }

    // ---- steps --------------------------------------------------------------------------------------

    private static DateTime? make(int y, int mo, int d, int h, int mi, int s)
    {
        if (y < 1 || y > 9999 || mo < 1 || mo > 12 || d < 1 || d > DateTime.DaysInMonth(y, mo) || h is < 0 or > 23 || mi is < 0 or > 59 || s is < 0 or > 59)
            return null;
        return new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);
    }

    private bool tryPart(int dy = 0, int dmo = 0, int dd = 0, int dh = 0, int dmi = 0, int ds = 0)
    {
        var f = fecha;
        if (make(f.Year + dy, f.Month + dmo, f.Day + dd, f.Hour + dh, f.Minute + dmi, f.Second + ds) is not { } next) return false;
        fecha = next;
        return true;
    }

    private void step(bool ok, string message)
    {
        if (!ok) Log.Info(message);
        actualizarFecha();
    }

    public void diaMax() => step(tryPart(dd: 1), "(+) No hay mas dias");
    public void diaMin() => step(tryPart(dd: -1), "(-) No hay mas dias");
    public void hourMax() => step(tryPart(dh: 1), "(+) No hay mas horas");
    public void hourMin() => step(tryPart(dh: -1), "(-) No hay mas horas");
    public void minuteMax() => step(tryPart(dmi: 1), "(+) No hay mas minutos");
    public void minuteMin() => step(tryPart(dmi: -1), "(-) No hay mas minutos");
    public void secondMax() => step(tryPart(ds: 1), "(+) No hay mas segundos");
    public void secondMin() => step(tryPart(ds: -1), "(-) No hay mas segundos");

    public void mesMax()
    {
        if (fecha.Month == 1 && fecha.Day > 28) fecha = fecha.AddDays(28 - fecha.Day);
        var ok = tryPart(dmo: 1);
        if (!ok && fecha.Day >= 2 && fecha.Month <= 11) tryPart(dd: -1);
        step(ok, "(+) No hay mas meses");
    }

    public void mesMin()
    {
        if (fecha.Month == 3 && fecha.Day > 28) fecha = fecha.AddDays(28 - fecha.Day);
        var ok = tryPart(dmo: -1);
        if (!ok && fecha.Day >= 2 && fecha.Month >= 2) tryPart(dd: -1);
        step(ok, "(-) No hay mas meses");
    }

    public void yearMax()
    {
        var ok = tryPart(dy: 1);
        if (!ok && fecha.Year < 9999 && tryPart(dd: -1)) tryPart(dy: 1);
        step(ok, "(+) No hay mas años");
    }

    public void yearMin()
    {
        var ok = tryPart(dy: -1);
        if (!ok && fecha.Year >= 2 && tryPart(dd: -1)) tryPart(dy: -1);
        step(ok, "(-) No hay mas años");
    }

    /// <summary>The present moment.</summary>
    public void fechaHoy()
    {
        fecha = now();
        actualizarFecha();
    }

    /// <summary>Takes the typed numbers (the inputs' edit end); an impossible moment is repaired as the steps do.</summary>
    public void InputDateTime()
    {
        if (!dateOn && !timeOn) return;
        var present = now();
        var parts = new int[6];
        var fields = new[] { inputFieldDate.day, inputFieldDate.month, inputFieldDate.year, inputFieldTime.hour, inputFieldTime.minute, inputFieldTime.second };
        var fallback = new[] { present.Day, present.Month, present.Year, present.Hour, present.Minute, present.Second };
        var readable = true;
        for (var i = 0; i < 6 && readable; i++)
        {
            var on = i < 3 ? dateOn : timeOn;
            if (!on || fields[i] is null) parts[i] = fallback[i];
            else if (int.TryParse(fields[i]!.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) parts[i] = v;
            else readable = false;
        }
        if (readable && make(parts[2], parts[1], parts[0], parts[3], parts[4], parts[5]) is { } typed)
        {
            fecha = typed;
            DateGlobal = typed;
        }
        else
        {
            Log.Info("Fecha Invalida");
            if (parts[0] > 28 && parts[1] == 2)
            {
                if (make(parts[2], 2, 28, 0, 0, 0) is { } feb) fecha = feb;
                else fecha = DateGlobal;
            }
            else if (!tryPart(dd: -1)) fecha = DateGlobal;
        }
        actualizarFecha();
    }
}
