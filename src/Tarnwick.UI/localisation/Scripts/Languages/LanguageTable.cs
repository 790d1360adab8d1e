/*
 * Supplies the display data for each language, meaning its title, HTTP language preference,
 * culture code and patterns for durations, dates and times, and picks a starting language for a
 * device. Build creates a new dictionary, passes one record per language through Add and returns
 * it; nothing is kept in static state, so two calls give two separate tables. FromSystemLanguage
 * does not consult the table: it returns a literal key, so renaming a key in Build means changing
 * the same string in its switch. The table holds more than the switch can return: czech, hebrew
 * and maori, for example, must be chosen in some other way.
 */
using System.Globalization;
using Engine.Hosting;

namespace Tarnwick.Localisation;

/// <summary>
/// The languages the game knows, keyed by their lower-case name, and the map from the engine's
/// system language to one of them. The month and weekday names are fixed here so that dates read
/// the same on every machine.
/// </summary>
internal static class LanguageTable
{
    /// <summary>The table, in the order the records are added; the English dates follow the device region.</summary>
    public static Dictionary<string, LanguageDetails> Build(string englishDate, string englishDayOfWeekDate)
    {
        // Ordinal comparison makes the keys exact and case-sensitive: "english" is found,
        // "English" is not. The records below keep several rules together. Weekday lists hold
        // seven names starting with Sunday, which matches the numbering of System.DayOfWeek, and
        // month lists hold twelve starting with January. The month lists are null exactly where
        // UseMonthNames is false. AM and PM are null exactly where Is24Hour is true, and only the
        // 12-hour records have a {2} in TimeFormat. Change such a pair in one edit.
        var table = new Dictionary<string, LanguageDetails>(StringComparer.Ordinal);
        // The only record whose date patterns come from the caller, and they are stored unchecked.
        // They must use the slots the other records use: {0} day, {1} month, {2} year, {3}
        // weekday. For example "{1} {0}, {2}" filled with 5, March and 2024 gives "March 5, 2024",
        // while "{0} {1} {2}" gives "5 March 2024". In TimeFormat, D2 pads a whole-number minute
        // to two digits, so 3, 5 and "pm" give "3:05 pm". This key must exist because
        // FromSystemLanguage falls back to it.
        Add(table, "english", new LanguageDetails
        {
            Title = "English",
            AcceptHeader = "en,*;q=0.5",
            CultureCode = "en-US",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} days", "{0} hours", "{0} minutes", "{0} seconds"),
            TimeSpanFormatShort = new("{0}d", "{0}h", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = englishDate,
                DayOfWeekDateFormat = englishDayOfWeekDate,
                LongMonths = ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"],
                ShortMonths = ["Jan", "Feb", "Mar", "Apr", "May", "June", "July", "Aug", "Sep", "Oct", "Nov", "Dec"],
                LongDayOfWeeks = ["Sunday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday"],
                ShortDayOfWeeks = ["Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat"],
                TimeFormat = "{0}:{1:D2} {2}",
                Is24Hour = false,
                AM = "am",
                PM = "pm",
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        Add(table, "french", new LanguageDetails
        {
            Title = "Français",
            AcceptHeader = "fr,en;q=0.7,*;q=0.5",
            CultureCode = "fr-FR",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} jours", "{0} heure(s)", "{0} minute(s)", "{0} seconde(s)"),
            TimeSpanFormatShort = new("{0}\u00A0j", "{0}\u00A0h", "{0}\u00A0m", "{0}\u00A0s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2}",
                DayOfWeekDateFormat = "{3} {0} {1} {2}",
                LongMonths = ["janvier", "février", "mars", "avril", "mai", "juin", "juillet", "août", "septembre", "octobre", "novembre", "décembre"],
                ShortMonths = ["janv.", "févr.", "mars", "avr.", "mai", "juin", "juil.", "août", "sept.", "oct.", "nov.", "déc."],
                LongDayOfWeeks = ["dimanche", "lundi", "mardi", "mercredi", "jeudi", "vendredi", "samedi"],
                ShortDayOfWeeks = ["dim.", "lun.", "mar.", "mer.", "jeu.", "ven.", "sam."],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The separators live inside the month names, not in the patterns. "{0}{1}{2}" with "
        // marzo " gives "5 marzo 2024", and with "-mar-" it gives "5-mar-2024", so one pattern
        // yields a spaced long form and a hyphenated short one. Trimming the names would run the
        // parts together as "5marzo2024". Adding spaces to the pattern would double them in the
        // long form and break up the short one.
        Add(table, "italian", new LanguageDetails
        {
            Title = "Italiano",
            AcceptHeader = "it,en;q=0.7,*;q=0.5",
            CultureCode = "it-IT",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} giorni", "{0} ore", "{0} minuti", "{0} secondi"),
            TimeSpanFormatShort = new("{0}g", "{0}h", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0}{1}{2}",
                DayOfWeekDateFormat = "{3} {0}{1}{2}",
                LongMonths = [" gennaio ", " febbraio ", " marzo ", " aprile ", " maggio ", " giugno ", " luglio ", " agosto ", " settembre ", " ottobre ", " novembre ", " dicembre "],
                ShortMonths = ["-gen-", "-feb-", "-mar-", "-apr-", "-mag-", "-giu-", "-lug-", "-ago-", "-set-", "-ott-", "-nov-", "-dic-"],
                LongDayOfWeeks = ["Domenica", "Lunedì", "Martedì", "Mercoledì", "Giovedì", "Venerdì", "Sabato"],
                ShortDayOfWeeks = ["Dom", "Lun", "Mar", "Mer", "Gio", "Ven", "Sab"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The culture is Austrian, and the month list agrees with it: January is "Jänner" and
        // "Jän.", where Germany writes "Januar". If CultureCode is changed, look at those two
        // names as well. The dot after {0} marks the day as an ordinal and belongs to the pattern,
        // so the day must come without one: 5, März and 2024 give "5. März 2024", and the weekday
        // form gives "Dienstag, 5. März 2024".
        Add(table, "german", new LanguageDetails
        {
            Title = "Deutsch",
            AcceptHeader = "de,en;q=0.7,*;q=0.5",
            CultureCode = "de-AT",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} Tage", "{0} Stunden", "{0} Minuten", "{0} Sekunden"),
            TimeSpanFormatShort = new("{0}\u00A0T", "{0}\u00A0Std.", "{0}\u00A0M.", "{0}\u00A0S."),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0}. {1} {2}",
                DayOfWeekDateFormat = "{3}, {0}. {1} {2}",
                LongMonths = ["Jänner", "Februar", "März", "April", "Mai", "Juni", "Juli", "August", "September", "Oktober", "November", "Dezember"],
                ShortMonths = ["Jän.", "Feb.", "März", "Apr.", "Mai", "Juni", "Juli", "Aug.", "Sep.", "Okt.", "Nov.", "Dez."],
                LongDayOfWeeks = ["Sonntag", "Montag", "Dienstag", "Mittwoch", "Donnerstag", "Freitag", "Samstag"],
                ShortDayOfWeeks = ["So", "Mo", "Di", "Mi", "Do", "Fr", "Sa"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Short names may coincide between lists: "mar" is both March and Tuesday, so a short
        // weekday date can read "mar, 5 mar 2024". The name is therefore only meaningful together
        // with the list it came from, and a search by name has to know which list it is searching.
        // Not every short month has three letters either, as September is "sept"; a fixed-width
        // layout can't count on it.
        Add(table, "spanish", new LanguageDetails
        {
            Title = "Español",
            AcceptHeader = "es,en;q=0.7,*;q=0.5",
            CultureCode = "es-ES",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} días", "{0} horas", "{0} minutos", "{0} segundos"),
            TimeSpanFormatShort = new("{0}\u00A0d", "{0}\u00A0h", "{0}\u00A0m", "{0}\u00A0s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2}",
                DayOfWeekDateFormat = "{3}, {0} {1} {2}",
                LongMonths = ["enero", "febrero", "marzo", "abril", "mayo", "junio", "julio", "agosto", "septiembre", "octubre", "noviembre", "diciembre"],
                ShortMonths = ["ene", "feb", "mar", "abr", "may", "jun", "jul", "ago", "sept", "oct", "nov", "dic"],
                LongDayOfWeeks = ["domingo", "lunes", "martes", "miércoles", "jueves", "viernes", "sábado"],
                ShortDayOfWeeks = ["dom", "lun", "mar", "mié", "jue", "vie", "sáb"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Carries the same names and duration units as "spanish", in lists of its own, so a
        // correction to a shared word has to be made in both records. What differs is the title,
        // the header, the culture and the date patterns: here "de" stands between day and month,
        // giving "5 de marzo 2024" where the other gives "5 marzo 2024". FromSystemLanguage maps
        // the system's Spanish to "spanish", so this record is not reached through it.
        Add(table, "spanish_mexican", new LanguageDetails
        {
            Title = "Español (LA)",
            AcceptHeader = "es-MX,en;q=0.7,*;q=0.5",
            CultureCode = "es-MX",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} días", "{0} horas", "{0} minutos", "{0} segundos"),
            TimeSpanFormatShort = new("{0}\u00A0d", "{0}\u00A0h", "{0}\u00A0m", "{0}\u00A0s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} de {1} {2}",
                DayOfWeekDateFormat = "{3}, {0} de {1} {2}",
                LongMonths = ["enero", "febrero", "marzo", "abril", "mayo", "junio", "julio", "agosto", "septiembre", "octubre", "noviembre", "diciembre"],
                ShortMonths = ["ene", "feb", "mar", "abr", "may", "jun", "jul", "ago", "sept", "oct", "nov", "dic"],
                LongDayOfWeeks = ["domingo", "lunes", "martes", "miércoles", "jueves", "viernes", "sábado"],
                ShortDayOfWeeks = ["dom", "lun", "mar", "mié", "jue", "vie", "sáb"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Both joining words are in the pattern, so 5, março and 2024 give "5 de março de 2024".
        // The weekday names count from Sunday as the first day, which puts them one ahead of their
        // index: "segunda-feira", literally the second, is Monday at index 1, and "terça-feira" is
        // Tuesday at index 2. Reordering the list to make the words match the indexes would shift
        // the days. This is the record FromSystemLanguage gives for the system's Portuguese.
        Add(table, "portuguese", new LanguageDetails
        {
            Title = "Português",
            AcceptHeader = "pt,en;q=0.7,*;q=0.5",
            CultureCode = "pt-PT",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} días", "{0} horas", "{0} minutos", "{0} segundos"),
            TimeSpanFormatShort = new("{0}\u00A0d", "{0}\u00A0h", "{0}\u00A0m", "{0}\u00A0s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} de {1} de {2}",
                DayOfWeekDateFormat = "{3}, {0} de {1} de {2}",
                LongMonths = ["janeiro", "fevereiro", "março", "abril", "maio", "junho", "julho", "agosto", "setembro", "outubro", "novembro", "dezembro"],
                ShortMonths = ["jan.", "fev.", "mar.", "abr.", "mai.", "jun.", "jul.", "ago.", "set.", "out.", "nov.", "dez."],
                LongDayOfWeeks = ["domingo", "segunda-feira", "terça-feira", "quarta-feira", "quinta-feira", "sexta-feira", "sábado"],
                ShortDayOfWeeks = ["domingo", "segunda", "terça", "quarta", "quinta", "sexta", "sábado"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Shares its month names, long weekdays and patterns with "portuguese" but abbreviates the
        // weekdays: Tuesday is "ter." here and "terça" there. The key is compared letter by
        // letter, so a lookup must spell it exactly as written on this line, and any stored or
        // configured value that holds it depends on that spelling too. FromSystemLanguage does not
        // return it, so it takes some other choice to select it.
        Add(table, "portuguese_brazillian", new LanguageDetails
        {
            Title = "Português (BR)",
            AcceptHeader = "pt-BR,en;q=0.7,*;q=0.5",
            CultureCode = "pt-BR",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} días", "{0} horas", "{0} minutos", "{0} segundos"),
            TimeSpanFormatShort = new("{0}\u00A0d", "{0}\u00A0h", "{0}\u00A0m", "{0}\u00A0s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} de {1} de {2}",
                DayOfWeekDateFormat = "{3}, {0} de {1} de {2}",
                LongMonths = ["janeiro", "fevereiro", "março", "abril", "maio", "junho", "julho", "agosto", "setembro", "outubro", "novembro", "dezembro"],
                ShortMonths = ["jan.", "fev.", "mar.", "abr.", "mai.", "jun.", "jul.", "ago.", "set.", "out.", "nov.", "dez."],
                LongDayOfWeeks = ["domingo", "segunda-feira", "terça-feira", "quarta-feira", "quinta-feira", "sexta-feira", "sábado"],
                ShortDayOfWeeks = ["dom.", "seg.", "ter.", "qua.", "qui.", "sex.", "sáb."],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The months are in the genitive, the case Russian uses after a day number: "5 марта 2024
        // г.". They would read wrongly alone, for instance as a calendar heading, where "март" is
        // needed. The long duration units are abbreviations too, which avoids a choice of noun
        // ending: "день", "дня" and "дней" go with 1, 2 and 5, while "дн." fits all three.
        Add(table, "russian", new LanguageDetails
        {
            Title = "Русский",
            AcceptHeader = "ru,en;q=0.7,*;q=0.5",
            CultureCode = "ru-RU",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} дн.", "{0} ч.", "{0} мин.", "{0} с."),
            TimeSpanFormatShort = new("{0}\u00A0д.", "{0}\u00A0ч.", "{0}\u00A0м.", "{0}\u00A0с."),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2} г.",
                DayOfWeekDateFormat = "{3} {0} {1} {2} г.",
                LongMonths = ["января", "февраля", "марта", "апреля", "мая", "июня", "июля", "августа", "сентября", "октября", "ноября", "декабря"],
                ShortMonths = ["янв.", "февр.", "мар.", "апр.", "мая", "июн.", "июл.", "авг.", "сент.", "окт.", "нояб.", "дек."],
                LongDayOfWeeks = ["воскресенье", "понедельник", "вторник", "среда", "четверг", "пятница", "суббота"],
                ShortDayOfWeeks = ["вс", "пн", "вт", "ср", "чт", "пт", "сб"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Dates are numeric and run from year to day, so the slots appear in reverse: 5, 3 and
        // 2024 give "2024年3月5日". With UseMonthNames false there is no name list to index, and slot
        // {1} has to receive the month number; code that reads the lists must check the flag
        // first. From Monday to Saturday the numeral in the long weekday equals its index, so 星期二
        // is at 2. Both SystemLanguage.Chinese and SystemLanguage.ChineseSimplified lead here.
        Add(table, "chinese_simplified", new LanguageDetails
        {
            Title = "简体中文",
            AcceptHeader = "zh-CN,en;q=0.7,*;q=0.5",
            CultureCode = "zh-Hans",
            TimeSpanDelimeter = "",
            TimeSpanFormatLong = new("{0}天", "{0}小时", "{0}分", "{0}秒"),
            TimeSpanFormatShort = new("{0}天", "{0}小时", "{0}分", "{0}秒"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{2}年{1}月{0}日",
                DayOfWeekDateFormat = "{2}年{1}月{0}日 ({3})",
                LongMonths = null,
                ShortMonths = null,
                LongDayOfWeeks = ["星期日", "星期一", "星期二", "星期三", "星期四", "星期五", "星期六"],
                ShortDayOfWeeks = ["周日", "周一", "周二", "周三", "周四", "周五", "周六"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = false,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Differs from the simplified record in more than its script, because it uses a 12-hour
        // clock with the marker in front of the hour. TimeFormat puts {2} first with no space, so
        // 3, 5 and "下午" give "下午3:05". The argument order stays hour, minute, marker as in the
        // other records; only the pattern moves the marker, so a caller needs no special case. The
        // short weekdays use 週 where the simplified ones use 周.
        Add(table, "chinese_traditional", new LanguageDetails
        {
            Title = "繁體中文",
            AcceptHeader = "zh-TW,en;q=0.7,*;q=0.5",
            CultureCode = "zh-Hant",
            TimeSpanDelimeter = "",
            TimeSpanFormatLong = new("{0}天", "{0}小時", "{0}分", "{0}秒"),
            TimeSpanFormatShort = new("{0}天", "{0}小時", "{0}分", "{0}秒"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{2}年{1}月{0}日",
                DayOfWeekDateFormat = "{2}年{1}月{0}日 ({3})",
                LongMonths = null,
                ShortMonths = null,
                LongDayOfWeeks = ["星期日", "星期一", "星期二", "星期三", "星期四", "星期五", "星期六"],
                ShortDayOfWeeks = ["週日", "週一", "週二", "週三", "週四", "週五", "週六"],
                TimeFormat = "{2}{0}:{1:D2}",
                Is24Hour = false,
                AM = "上午",
                PM = "下午",
                UseMonthNames = false,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The short weekdays are single characters, and some are also date units: 日 is both Sunday
        // and the day suffix, 月 both Monday and the month suffix. The brackets in
        // DayOfWeekDateFormat keep them apart, as in "2024年3月5日 (火)". Dropping the brackets would
        // leave the weekday standing directly beside the unit characters. The long and short
        // duration units are the same here, so the two sets give equal text.
        Add(table, "japanese", new LanguageDetails
        {
            Title = "日本語",
            AcceptHeader = "ja,en;q=0.7,*;q=0.5",
            CultureCode = "ja-JP",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0}日", "{0}時間", "{0}分", "{0}秒"),
            TimeSpanFormatShort = new("{0}日", "{0}時間", "{0}分", "{0}秒"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{2}年{1}月{0}日",
                DayOfWeekDateFormat = "{2}年{1}月{0}日 ({3})",
                LongMonths = null,
                ShortMonths = null,
                LongDayOfWeeks = ["日曜日", "月曜日", "火曜日", "水曜日", "木曜日", "金曜日", "土曜日"],
                ShortDayOfWeeks = ["日", "月", "火", "水", "木", "金", "土"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = false,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Combines numeric months with a 12-hour clock, so both month lists are null while AM and
        // PM are filled. The marker comes before the hour as in "chinese_traditional", but with a
        // space: 3, 5 and "오후" give "오후 3:05". The date parts are also spaced, giving "2024년 3월 5일
        // (화)". The spaces belong to the patterns, so the values should be passed without padding.
        Add(table, "korean", new LanguageDetails
        {
            Title = "한국어",
            AcceptHeader = "ko,en;q=0.7,*;q=0.5",
            CultureCode = "ko-KR",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0}일", "{0}시간", "{0}분", "{0}초"),
            TimeSpanFormatShort = new("{0}일", "{0}시간", "{0}분", "{0}초"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{2}년 {1}월 {0}일",
                DayOfWeekDateFormat = "{2}년 {1}월 {0}일 ({3})",
                LongMonths = null,
                ShortMonths = null,
                LongDayOfWeeks = ["일요일", "월요일", "화요일", "수요일", "목요일", "금요일", "토요일"],
                ShortDayOfWeeks = ["일", "월", "화", "수", "목", "금", "토"],
                TimeFormat = "{2} {0}:{1:D2}",
                Is24Hour = false,
                AM = "오전",
                PM = "오후",
                UseMonthNames = false,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The weekday goes last, after a comma: "5. marts 2024, tirsdag". Since {3} is placed by
        // the pattern, a caller should fill the four slots and not glue a weekday in front of the
        // plain date. In the short durations "t" stands for timer, that is hours, so "5t" is the
        // Danish counterpart of the English "5h".
        Add(table, "danish", new LanguageDetails
        {
            Title = "Dansk",
            AcceptHeader = "da,en;q=0.7,*;q=0.5",
            CultureCode = "da-DK",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} dage", "{0} timer", "{0} minutter", "{0} sekunder"),
            TimeSpanFormatShort = new("{0}d", "{0}t", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0}. {1} {2}",
                DayOfWeekDateFormat = "{0}. {1} {2}, {3}",
                LongMonths = ["januar", "februar", "marts", "april", "maj", "juni", "juli", "august", "september", "oktober", "november", "december"],
                ShortMonths = ["jan.", "feb.", "mar.", "apr.", "maj", "jun.", "jul.", "aug.", "sep.", "okt.", "nov.", "dec."],
                LongDayOfWeeks = ["søndag", "mandag", "tirsdag", "onsdag", "torsdag", "fredag", "lørdag"],
                ShortDayOfWeeks = ["søn.", "man.", "tirs.", "ons.", "tors.", "fre.", "lør."],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Day and month are written without the ordinal dot used in Danish, and the weekday again
        // closes the date: "5 maart 2024, dinsdag". The short form of March is "mrt", which is not
        // the first three letters of "maart", so short names can't be produced by cutting the long
        // ones and the two lists have to be maintained separately. Hours shorten to "u" for uur.
        Add(table, "dutch", new LanguageDetails
        {
            Title = "Nederlands",
            AcceptHeader = "nl,en;q=0.7,*;q=0.5",
            CultureCode = "nl-NL",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} dagen", "{0} uur", "{0} minuten", "{0} seconden"),
            TimeSpanFormatShort = new("{0}d", "{0}u", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2}",
                DayOfWeekDateFormat = "{0} {1} {2}, {3}",
                LongMonths = ["januari", "februari", "maart", "april", "mei", "juni", "juli", "augustus", "september", "oktober", "november", "december"],
                ShortMonths = ["jan", "feb", "mrt", "apr", "mei", "jun", "jul", "aug", "sep", "okt", "nov", "dec"],
                LongDayOfWeeks = ["zondag", "maandag", "dinsdag", "woensdag", "donderdag", "vrijdag", "zaterdag"],
                ShortDayOfWeeks = ["zo", "ma", "di", "wo", "do", "vr", "za"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The long months stand in the partitive, the form that follows a day number: "5.
        // maaliskuuta 2024". The bare month name is "maaliskuu", so these entries do not suit a
        // heading without a day. The short duration letters come from the Finnish words: "p" is
        // päivää for days and "t" is tuntia for hours, giving "2p" and "5t".
        Add(table, "finnish", new LanguageDetails
        {
            Title = "Suomi",
            AcceptHeader = "fi,en;q=0.7,*;q=0.5",
            CultureCode = "fi-FI",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} päivää", "{0} tuntia", "{0} minuuttia", "{0} sekuntia"),
            TimeSpanFormatShort = new("{0}p", "{0}t", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0}. {1} {2}",
                DayOfWeekDateFormat = "{0}. {1} {2}, {3}",
                LongMonths = ["tammikuuta", "helmikuuta", "maaliskuuta", "huhtikuuta", "toukokuuta", "kesäkuuta", "heinäkuuta", "elokuuta", "syyskuuta", "lokakuuta", "marraskuuta", "joulukuuta"],
                ShortMonths = ["tammik.", "helmik.", "maalisk.", "huhtik.", "toukok.", "kesäk.", "heinäk.", "elok.", "syysk.", "lokak.", "marrask.", "jouluk."],
                LongDayOfWeeks = ["sunnuntai", "maanantai", "tiistai", "keskiviikko", "torstai", "perjantai", "lauantai"],
                ShortDayOfWeeks = ["su", "ma", "ti", "ke", "to", "pe", "la"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The short duration letters clash with the English ones: "h" is hari, days, and "d" is
        // detik, seconds, so "2h" means two days here. The constructor takes four strings by
        // position, in the order days, hours, minutes, seconds, and would compile just as well
        // with two swapped, so check each letter against the long unit in the same position. The
        // comma before the year is in the pattern: "5 Maret, 2024".
        Add(table, "indonesian", new LanguageDetails
        {
            Title = "Bahasa Indonesia",
            AcceptHeader = "id,en;q=0.7,*;q=0.5",
            CultureCode = "id-ID",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} hari", "{0} jam", "{0} menit", "{0} detik"),
            TimeSpanFormatShort = new("{0}h", "{0}j", "{0}m", "{0}d"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1}, {2}",
                DayOfWeekDateFormat = "{3}, {0} {1}, {2}",
                LongMonths = ["Januari", "Februari", "Maret", "April", "Mei", "Juni", "Juli", "Agustus", "September", "Oktober", "November", "Desember"],
                ShortMonths = ["Jan", "Feb", "Mar", "Apr", "Mei", "Jun", "Jul", "Agu", "Sep", "Okt", "Nov", "Des"],
                LongDayOfWeeks = ["Minggu", "Senin", "Selasa", "Rabu", "Kamis", "Jumat", "Sabtu"],
                ShortDayOfWeeks = ["Min", "Sen", "Sel", "Rab", "Kam", "Jum", "Sab"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Close to Indonesian but not interchangeable with it: March is "Mac", August "Ogos",
        // Sunday "Ahad", and seconds are "saat", shortened to "s". The clock also differs, as this
        // record is 12-hour with its own markers, so 3, 5 and "PTG" give "3:05 PTG". "h" again
        // means days, from hari. FromSystemLanguage has no case that leads to this record.
        Add(table, "malay", new LanguageDetails
        {
            Title = "Bahasa Malaysia",
            AcceptHeader = "ms,en;q=0.7,*;q=0.5",
            CultureCode = "ms-MY",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} hari", "{0} jam", "{0} minit", "{0} saat"),
            TimeSpanFormatShort = new("{0}h", "{0}j", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1}, {2}",
                DayOfWeekDateFormat = "{3}, {0} {1}, {2}",
                LongMonths = ["Januari", "Februari", "Mac", "April", "Mei", "Jun", "Julai", "Ogos", "September", "Oktober", "November", "Disember"],
                ShortMonths = ["Jan", "Feb", "Mac", "Apr", "Mei", "Jun", "Jul", "Ogo", "Sep", "Okt", "Nov", "Dis"],
                LongDayOfWeeks = ["Ahad", "Isnin", "Selasa", "Rabu", "Khamis", "Jumaat", "Sabtu"],
                ShortDayOfWeeks = ["Ahd", "Isn", "Sel", "Rab", "Kha", "Jum", "Sab"],
                TimeFormat = "{0}:{1:D2} {2}",
                Is24Hour = false,
                AM = "PG",
                PM = "PTG",
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The header asks for "no" while the culture is the more specific "nb-NO", so neither
        // string can be derived from the other. The day is padded by D2, giving "05. mars 2024"
        // for day 5. Composite formatting applies D2 only to a whole number; a day passed as text
        // would come out unpadded as "5". The weekday form pads it in the same way: "tirsdag 05.
        // mars 2024".
        Add(table, "norwegian", new LanguageDetails
        {
            Title = "Norsk",
            AcceptHeader = "no,en;q=0.7,*;q=0.5",
            CultureCode = "nb-NO",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} dager", "{0} timer", "{0} minutter", "{0} sekunder"),
            TimeSpanFormatShort = new("{0}d", "{0}t", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0:D2}. {1} {2}",
                DayOfWeekDateFormat = "{3} {0:D2}. {1} {2}",
                LongMonths = ["januar", "februar", "mars", "april", "mai", "juni", "juli", "august", "september", "oktober", "november", "desember"],
                ShortMonths = ["jan.", "feb.", "mar.", "apr.", "mai", "jun.", "jul.", "aug.", "sep.", "okt.", "nov.", "des."],
                LongDayOfWeeks = ["søndag", "mandag", "tirsdag", "onsdag", "torsdag", "fredag", "lørdag"],
                ShortDayOfWeeks = ["søn.", "man.", "tir.", "ons.", "tor.", "fre.", "lør."],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The short weekdays avoid plain three-letter cuts where two names begin alike: Pazar and
        // Pazartesi become "Paz" and "Pzt", Cuma and Cumartesi become "Cum" and "Cmt". Turkish
        // casing also matters to the table keys. Under tr-TR, a culture-sensitive lowering turns
        // "ITALIAN" into a word with a dotless ı, which the ordinal lookup does not find, so names
        // should be lowered with the invariant culture.
        Add(table, "turkish", new LanguageDetails
        {
            Title = "Türkçe",
            AcceptHeader = "tr,en;q=0.7,*;q=0.5",
            CultureCode = "tr-TR",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} gün", "{0} saat", "{0} dakika", "{0} saniye"),
            TimeSpanFormatShort = new("{0}g", "{0}sa", "{0}dk", "{0}sn"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0:D2}. {1} {2}",
                DayOfWeekDateFormat = "{3}, {0:D2} {1} {2}",
                LongMonths = ["Ocak", "Şubat", "Mart", "Nisan", "Mayıs", "Haziran", "Temmuz", "Ağustos", "Eylül", "Ekim", "Kasım", "Aralık"],
                ShortMonths = ["Oca", "Şub", "Mar", "Nis", "May", "Haz", "Tem", "Ağu", "Eyl", "Eki", "Kas", "Ara"],
                LongDayOfWeeks = ["Pazar", "Pazartesi", "Salı", "Çarşamba", "Perşembe", "Cuma", "Cumartesi"],
                ShortDayOfWeeks = ["Paz", "Pzt", "Sal", "Çar", "Per", "Cum", "Cmt"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Months are numbers, with the words for month and year in the pattern: 5, 3 and 2024 give
        // "5 tháng 3 năm 2024". The short weekdays count Sunday as the first day, so their number
        // is one more than the index: "Th 3" is Tuesday at index 2. In the short durations "p" is
        // phút, minutes, and "g" is giây, seconds. The clock is 12-hour with the marker last, as
        // in "3:05 CH".
        Add(table, "vietnamese", new LanguageDetails
        {
            Title = "Tiếng Việt",
            AcceptHeader = "vi,en;q=0.7,*;q=0.5",
            CultureCode = "vi-VN",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} ngày", "{0} giờ", "{0} phút", "{0} giây"),
            TimeSpanFormatShort = new("{0}n", "{0}h", "{0}p", "{0}g"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} tháng {1} năm {2}",
                DayOfWeekDateFormat = "{3} {0} tháng {1} năm {2}",
                LongMonths = null,
                ShortMonths = null,
                LongDayOfWeeks = ["Chủ Nhật", "Thứ Hai", "Thứ Ba", "Thứ Tư", "Thứ Năm", "Thứ Sáu", "Thứ Bảy"],
                ShortDayOfWeeks = ["CN", "Th 2", "Th 3", "Th 4", "Th 5", "Th 6", "Th 7"],
                TimeFormat = "{0}:{1:D2} {2}",
                Is24Hour = false,
                AM = "SA",
                PM = "CH",
                UseMonthNames = false,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The word "den" belongs only to the form with a weekday: "tisdag den 5 mars 2024" against
        // "5 mars 2024". Building the longer form by putting the weekday in front of the shorter
        // one would lose it, so use DayOfWeekDateFormat. Short months that are already brief, such
        // as "mars", "maj" and "juni", are kept whole and carry no dot.
        Add(table, "swedish", new LanguageDetails
        {
            Title = "Svenska",
            AcceptHeader = "sv,en;q=0.7,*;q=0.5",
            CultureCode = "sv-SE",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} dagar", "{0} timmar", "{0} minuter", "{0} sekunder"),
            TimeSpanFormatShort = new("{0}d", "{0}t", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2}",
                DayOfWeekDateFormat = "{3} den {0} {1} {2}",
                LongMonths = ["januari", "februari", "mars", "april", "maj", "juni", "juli", "augusti", "september", "oktober", "november", "december"],
                ShortMonths = ["jan.", "feb.", "mars", "apr.", "maj", "juni", "juli", "aug.", "sep.", "okt.", "nov.", "dec."],
                LongDayOfWeeks = ["söndag", "måndag", "tisdag", "onsdag", "torsdag", "fredag", "lördag"],
                ShortDayOfWeeks = ["sön", "mån", "tis", "ons", "tors", "fre", "lör"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // One of the two records marked RightToLeft, the other being "hebrew". The slots are still
        // numbered and written in logical order, day first; the bidirectional text layout decides
        // where they appear on screen, so the pattern must not be reversed by hand. The months are
        // the Gregorian names used in Egypt, which fits ar-EG. The short month and weekday lists
        // repeat the long ones, so asking for short names saves no space here.
        Add(table, "arabic", new LanguageDetails
        {
            Title = "العربية",
            AcceptHeader = "ar,en;q=0.7,*;q=0.5",
            CultureCode = "ar-EG",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} أيام", "{0} ساعات", "{0} دقائق", "{0} ثانية"),
            TimeSpanFormatShort = new("{0}\u00A0ي", "{0}\u00A0س", "{0}\u00A0د", "{0}\u00A0ث"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2}",
                DayOfWeekDateFormat = "{3} {0} {1} {2}",
                LongMonths = ["يناير", "فبراير", "مارس", "أبريل", "مايو", "يونيو", "يوليو", "أغسطس", "سبتمبر", "أكتوبر", "نوفمبر", "ديسمبر"],
                ShortMonths = ["يناير", "فبراير", "مارس", "أبريل", "مايو", "يونيو", "يوليو", "أغسطس", "سبتمبر", "أكتوبر", "نوفمبر", "ديسمبر"],
                LongDayOfWeeks = ["الأحد", "الاثنين", "الثلاثاء", "الأربعاء", "الخميس", "الجمعة", "السبت"],
                ShortDayOfWeeks = ["الأحد", "الاثنين", "الثلاثاء", "الأربعاء", "الخميس", "الجمعة", "السبت"],
                TimeFormat = "{0}:{1:D2} {2}",
                Is24Hour = false,
                AM = "ص",
                PM = "م",
                UseMonthNames = true,
            },
            BidiMode = BidiMode.RightToLeft,
        });
        // The year is printed as the number it is given. That matters because th-TH uses the
        // Buddhist calendar by default in .NET: formatting a DateTime through that culture would
        // show 2567 for 2024, whereas this pattern filled with 2024 gives "5 มีนาคม 2024". The
        // short durations use the Latin letters d, h, m and s, while the long ones are in Thai
        // script.
        Add(table, "thai", new LanguageDetails
        {
            Title = "ภาษาไทย",
            AcceptHeader = "th,en;q=0.7,*;q=0.5",
            CultureCode = "th-TH",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} วัน", "{0} ชั่วโมง", "{0} นาที", "{0} วินาที"),
            TimeSpanFormatShort = new("{0}d", "{0}h", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2}",
                DayOfWeekDateFormat = "{3} {0} {1} {2}",
                LongMonths = ["มกราคม", "กุมภาพันธ์", "มีนาคม", "เมษายน", "พฤษภาคม", "มิถุนายน", "กรกฎาคม", "สิงหาคม", "กันยายน", "ตุลาคม", "พฤศจิกายน", "ธันวาคม"],
                ShortMonths = ["ม.ค.", "ก.พ.", "มี.ค.", "เม.ย.", "พ.ค.", "มิ.ย.", "ก.ค.", "ส.ค.", "ก.ย.", "ต.ค.", "พ.ย.", "ธ.ค."],
                LongDayOfWeeks = ["วันอาทิตย์", "วันจันทร์", "วันอังคาร", "วันพุธ", "วันพฤหัสบดี", "วันศุกร์", "วันเสาร์"],
                ShortDayOfWeeks = ["อา.", "จ.", "อ.", "พ.", "พฤ.", "ศ.", "ส."],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The long months are genitive, as needed after a day: "Τρίτη, 5 Μαρτίου 2024". They
        // therefore differ in their endings from the names used alone, such as "Μάρτιος". The
        // short months have no ending and avoid the question. The clock is 12-hour with the marker
        // after a space, so 3, 5 and "μμ" give "3:05 μμ".
        Add(table, "greek", new LanguageDetails
        {
            Title = "Ελληνικα",
            AcceptHeader = "el,en;q=0.7,*;q=0.5",
            CultureCode = "el-GR",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} ημέρες", "{0} ώρες", "{0} λεπτά", "{0} δευτερόλεπτα"),
            TimeSpanFormatShort = new("{0}η", "{0}ώ", "{0}λ", "{0}δ"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2}",
                DayOfWeekDateFormat = "{3}, {0} {1} {2}",
                LongMonths = ["Ιανουαρίου", "Φεβρουαρίου", "Μαρτίου", "Απριλίου", "Μαΐου", "Ιουνίου", "Ιουλίου", "Αυγούστου", "Σεπτεμβρίου", "Οκτωβρίου", "Νοεμβρίου", "Δεκεμβρίου"],
                ShortMonths = ["Ιαν", "Φεβ", "Μαρ", "Απρ", "Μαΐ", "Ιουν", "Ιουλ", "Αυγ", "Σεπ", "Οκτ", "Νοε", "Δεκ"],
                LongDayOfWeeks = ["Κυριακή", "Δευτέρα", "Τρίτη", "Τετάρτη", "Πέμπτη", "Παρασκευή", "Σάββατο"],
                ShortDayOfWeeks = ["Κυρ", "Δευ", "Τρί", "Τετ", "Πέμ", "Παρ", "Σάβ"],
                TimeFormat = "{0}:{1:D2} {2}",
                Is24Hour = false,
                AM = "πμ",
                PM = "μμ",
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The long months are genitive, "5 marca 2024 r.", while the short ones are cut from the
        // basic form, so May is "maja" in one list and "maj" in the other. "listopada" is November
        // here, at index 10; the same spelling means October in the Croatian record, so month
        // names must not be copied between the two. In the short durations "g" is godzin, hours.
        Add(table, "polish", new LanguageDetails
        {
            Title = "Polski",
            AcceptHeader = "pl,en;q=0.7,*;q=0.5",
            CultureCode = "pl-PL",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} dni", "{0} godzin", "{0} minut", "{0} sekund"),
            TimeSpanFormatShort = new("{0}d", "{0}g", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2} r.",
                DayOfWeekDateFormat = "{0} {1} {2} ({3})",
                LongMonths = ["stycznia", "lutego", "marca", "kwietnia", "maja", "czerwca", "lipca", "sierpnia", "września", "października", "listopada", "grudnia"],
                ShortMonths = ["sty", "lut", "mar", "kwi", "maj", "cze", "lip", "sie", "wrz", "paź", "lis", "gru"],
                LongDayOfWeeks = ["niedziela", "poniedziałek", "wtorek", "środa", "czwartek", "piątek", "sobota"],
                ShortDayOfWeeks = ["niedz.", "pon.", "wt.", "śr.", "czw.", "pt.", "sob."],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Month names are genitive and come from different roots than the Russian ones, so March
        // is "березня" and not "марта". The short duration units are Cyrillic letters taken from
        // the long words: "г" for годин, hours, and "х" for хвилин, minutes. The "с" for seconds
        // looks like a Latin c but is another character. The apostrophe in "пʼятниця" is likewise
        // a letter character and not the ASCII quote, which matters when comparing or searching
        // text.
        Add(table, "ukrainian", new LanguageDetails
        {
            Title = "Українська",
            AcceptHeader = "uk,en;q=0.7,*;q=0.5",
            CultureCode = "uk-UA",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} днів", "{0} годин", "{0} хвилин", "{0} секунд"),
            TimeSpanFormatShort = new("{0}д", "{0}г", "{0}х", "{0}с"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2} р.",
                DayOfWeekDateFormat = "{3}, {0} {1} {2} p.",
                LongMonths = ["січня", "лютого", "березня", "квітня", "травня", "червня", "липня", "серпня", "вересня", "жовтня", "листопада", "грудня"],
                ShortMonths = ["січ.", "лют.", "бер.", "квіт.", "трав.", "черв.", "лип.", "серп.", "вер.", "жовт.", "лист.", "груд."],
                LongDayOfWeeks = ["неділя", "понеділок", "вівторок", "середа", "четвер", "пʼятниця", "субота"],
                ShortDayOfWeeks = ["нд", "пн", "вт", "ср", "чт", "пт", "сб"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // The year has a closing dot as well as the day, both supplied by the pattern: "utorak, 5.
        // ožujka 2024.". A sentence that ends with this date should not add another full stop. The
        // months are genitive Slavic names, not Latin ones, and "listopada" is October at index 9,
        // one place earlier than in Polish. Two neighbours are easily confused: "lipnja" is June
        // and "srpnja" July.
        Add(table, "croatian", new LanguageDetails
        {
            Title = "Hrvatski",
            AcceptHeader = "hr,en;q=0.7,*;q=0.5",
            CultureCode = "hr-HR",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} dana", "{0} sati", "{0} minuta", "{0} sekundi"),
            TimeSpanFormatShort = new("{0}d", "{0}h", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0}. {1} {2}.",
                DayOfWeekDateFormat = "{3}, {0}. {1} {2}.",
                LongMonths = ["siječnja", "veljače", "ožujka", "travnja", "svibnja", "lipnja", "srpnja", "kolovoza", "rujna", "listopada", "studenoga", "prosinca"],
                ShortMonths = ["sij", "velj", "ožu", "tra", "svi", "lip", "srp", "kol", "ruj", "lis", "stu", "pro"],
                LongDayOfWeeks = ["nedjelja", "ponedjeljak", "utorak", "srijeda", "četvrtak", "petak", "subota"],
                ShortDayOfWeeks = ["ned", "pon", "uto", "sri", "čet", "pet", "sub"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // June and July, "června" and "července", share their first four letters, so the short
        // list uses "čvn" and "čvc"; cutting both to three letters would make them the same. The
        // long names are in the form that follows a day: "úterý, 5. března 2024".
        // FromSystemLanguage has no case for Czech, so a device set to it starts in "english" if
        // that method decides.
        Add(table, "czech", new LanguageDetails
        {
            Title = "Čeština",
            AcceptHeader = "cs,en;q=0.7,*;q=0.5",
            CultureCode = "cs-CZ",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} dny", "{0} hodiny", "{0} minut", "{0} sekund"),
            TimeSpanFormatShort = new("{0}d", "{0}h", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0}. {1} {2}",
                DayOfWeekDateFormat = "{3}, {0}. {1} {2}",
                LongMonths = ["ledna", "února", "března", "dubna", "května", "června", "července", "srpna", "září", "října", "listopadu", "prosince"],
                ShortMonths = ["led", "úno", "bře", "dub", "kvě", "čvn", "čvc", "srp", "zář", "říj", "lis", "pro"],
                LongDayOfWeeks = ["neděle", "pondělí", "úterý", "středa", "čtvrtek", "pátek", "sobota"],
                ShortDayOfWeeks = ["ne", "po", "út", "st", "čt", "pá", "so"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Marked RightToLeft, like Arabic, but with a 24-hour clock and therefore no markers. The
        // weekday names are ordinals counted from Sunday: "יום ראשון" is the first day at index 0
        // and "יום שלישי" the third, Tuesday, at index 2. The short forms replace the ordinal by a
        // letter, except Saturday, which keeps its name. The abbreviation mark after letters and
        // months is the Hebrew geresh, not an ASCII quote.
        Add(table, "hebrew", new LanguageDetails
        {
            Title = "עִבְרִית",
            AcceptHeader = "he,en;q=0.7,*;q=0.5",
            CultureCode = "he-IL",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} ימים", "{0} שעות", "{0} דקות", "{0} שניות"),
            TimeSpanFormatShort = new("{0}d", "{0}h", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2}",
                DayOfWeekDateFormat = "{3} {0} {1} {2}",
                LongMonths = ["ינואר", "פברואר", "מרץ", "אפריל", "מאי", "יוני", "יולי", "אוגוסט", "ספטמבר", "אוקטובר", "נובמבר", "דצמבר"],
                ShortMonths = ["ינו׳", "פבר׳", "מרץ", "אפר׳", "מאי", "יוני", "יולי", "אוג׳", "ספט׳", "אוק׳", "נוב׳", "דצמ׳"],
                LongDayOfWeeks = ["יום ראשון", "יום שני", "יום שלישי", "יום רביעי", "יום חמישי", "יום שישי", "יום שבת"],
                ShortDayOfWeeks = ["יום א׳", "יום ב׳", "יום ג׳", "יום ד׳", "יום ה׳", "יום ו׳", "שבת"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.RightToLeft,
        });
        // The sign ॰ marks a shortened month, so names without it, such as "मार्च" and "जून", are
        // the full words repeated from the long list. The script is Devanagari, but the time
        // markers are the Latin "am" and "pm", so an afternoon time reads "3:05 pm". A font chosen
        // for this language therefore has to cover both scripts.
        Add(table, "hindi", new LanguageDetails
        {
            Title = "हिन्दी",
            AcceptHeader = "hi,en;q=0.7,*;q=0.5",
            CultureCode = "hi-IN",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} दिन", "{0} घंटे", "{0} मिनट", "{0} सेकंड"),
            TimeSpanFormatShort = new("{0}d", "{0}h", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2}",
                DayOfWeekDateFormat = "{3}, {0} {1} {2}",
                LongMonths = ["जनवरी", "फ़रवरी", "मार्च", "अप्रैल", "मई", "जून", "जुलाई", "अगस्त", "सितंबर", "अक्तूबर", "नवंबर", "दिसंबर"],
                ShortMonths = ["जन॰", "फ़र॰", "मार्च", "अप्रैल", "मई", "जून", "जुल॰", "अग॰", "सित॰", "अक्तू॰", "नव॰", "दिस॰"],
                LongDayOfWeeks = ["रविवार", "सोमवार", "मंगलवार", "बुधवार", "गुरुवार", "शुक्रवार", "शनिवार"],
                ShortDayOfWeeks = ["रवि", "सोम", "मंगल", "बुध", "गुरु", "शुक्र", "शनि"],
                TimeFormat = "{0}:{1:D2} {2}",
                Is24Hour = false,
                AM = "am",
                PM = "pm",
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Has month names and yet puts the year first, so the order of the slots does not follow
        // from UseMonthNames: 5, március and 2024 give "2024. március 5.", and with the weekday
        // "2024. március 5. (kedd)". The short durations hold a trap: "p" is perc, minutes, and
        // "m" is másodperc, seconds, so "5m" is five seconds. The short weekdays run from one to
        // three letters.
        Add(table, "hungarian", new LanguageDetails
        {
            Title = "Magyar",
            AcceptHeader = "hu,en;q=0.7,*;q=0.5",
            CultureCode = "hu-HU",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} nap", "{0} óra", "{0} perc", "{0} másodperc"),
            TimeSpanFormatShort = new("{0}n", "{0}ó", "{0}p", "{0}m"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{2}. {1} {0}.",
                DayOfWeekDateFormat = "{2}. {1} {0}. ({3})",
                LongMonths = ["január", "február", "március", "április", "május", "június", "július", "augusztus", "szeptember", "október", "november", "december"],
                ShortMonths = ["jan.", "febr.", "márc.", "ápr.", "máj.", "jún.", "júl.", "aug.", "szept.", "okt.", "nov.", "dec."],
                LongDayOfWeeks = ["vasárnap", "hétfő", "kedd", "szerda", "csütörtök", "péntek", "szombat"],
                ShortDayOfWeeks = ["V", "H", "K", "Sze", "Cs", "P", "Szo"],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // "mar." is the short form of both martie, March, and marți, Tuesday, so a short date can
        // read "mar., 5 mar. 2024"; the position in the pattern tells them apart. The short
        // durations follow the Romanian words, with "z" for zile, days, and "o" for ore, hours.
        // The long weekday form is "marți, 5 martie 2024".
        Add(table, "romanian", new LanguageDetails
        {
            Title = "Română",
            AcceptHeader = "ro,en;q=0.7,*;q=0.5",
            CultureCode = "ro-RO",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} zile", "{0} ore", "{0} minute", "{0} secunde"),
            TimeSpanFormatShort = new("{0}z", "{0}o", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} {1} {2}",
                DayOfWeekDateFormat = "{3}, {0} {1} {2}",
                LongMonths = ["ianuarie", "februarie", "martie", "aprilie", "mai", "iunie", "iulie", "august", "septembrie", "octombrie", "noiembrie", "decembrie"],
                ShortMonths = ["ian.", "feb.", "mar.", "apr.", "mai", "iun.", "iul.", "aug.", "sept.", "oct.", "nov.", "dec."],
                LongDayOfWeeks = ["duminică", "luni", "marți", "miercuri", "joi", "vineri", "sâmbătă"],
                ShortDayOfWeeks = ["dum.", "lun.", "mar.", "mie.", "joi", "vin.", "sâm."],
                TimeFormat = "{0}:{1:D2}",
                Is24Hour = true,
                AM = null,
                PM = null,
                UseMonthNames = true,
            },
            BidiMode = BidiMode.LeftToRight,
        });
        // Unlike the others, this record sets m_cultureInfo itself, to en-NZ, while CultureCode
        // says mi-NZ. GetCultureInfo runs while the table is being built and throws
        // CultureNotFoundException if the platform refuses the name, which would stop the whole of
        // Build and not just this language. In the header mi and en both weigh 1, ahead of the
        // rest at 0.5. BidiMode is not assigned here, so it keeps the value LanguageDetails starts
        // with.
        Add(table, "maori", new LanguageDetails
        {
            Title = "Māori",
            AcceptHeader = "mi,en,*;q=0.5",
            CultureCode = "mi-NZ",
            TimeSpanDelimeter = " ",
            TimeSpanFormatLong = new("{0} ra", "{0} haora", "{0} meneti", "{0} hēkona"),
            TimeSpanFormatShort = new("{0}d", "{0}h", "{0}m", "{0}s"),
            DateFormat = new DateTimeFormat
            {
                DateFormat = "{0} o {1}, {2}",
                DayOfWeekDateFormat = "{3}, {0} o {1}, {2}",
                LongMonths = ["Hānuere", "Pēpuere", "Māehe", "Āpereira", "Mei", "Hune", "Hūrae", "Ākuhata", "Hepetema", "Oketopa", "Noema", "Tīhema"],
                ShortMonths = ["Hān", "Pēp", "Māe", "Āpe", "Mei", "Hune", "Hūr", "Āku", "Hep", "Oke", "Noem", "Tīhe"],
                LongDayOfWeeks = ["Rātapu", "Mane", "Tūrei", "Wenerei", "Tāite", "Paraire", "Rāhoroi"],
                ShortDayOfWeeks = ["Rāt", "Mane", "Tūr", "Wene", "Tāit", "Par", "Rāh"],
                TimeFormat = "{0}:{1:D2} {2}",
                Is24Hour = false,
                AM = "am",
                PM = "pm",
                UseMonthNames = true,
            },
            m_cultureInfo = CultureInfo.GetCultureInfo("en-NZ"),
        });
        // The caller receives the dictionary itself and can change it without affecting later
        // calls, which build their own. Code that lists the languages in table order relies on how
        // Dictionary behaves when entries are only added; its contract promises no order, and
        // removing an entry and adding another may put the new one in the gap. Sort explicitly if
        // the order matters.
        return table;
    }

    /// <summary>
    /// Uses Dictionary.Add and not the indexer, so a key entered twice throws ArgumentException
    /// during Build; the indexer would silently replace the first record. A record copied to start
    /// a new language therefore fails at once if its key was left unchanged. Only the key is
    /// checked: the details go in as they are, so a list of the wrong length is not noticed here.
    /// </summary>
    private static void Add(Dictionary<string, LanguageDetails> table, string name, LanguageDetails details) => table.Add(name, details);

    /// <summary>The language a device with this system language starts in when nothing else decides; "english" for the rest.</summary>
    public static string FromSystemLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Arabic => "arabic",
        SystemLanguage.Chinese => "chinese_simplified",
        SystemLanguage.Danish => "danish",
        SystemLanguage.Dutch => "dutch",
        SystemLanguage.Finnish => "finnish",
        SystemLanguage.French => "french",
        SystemLanguage.German => "german",
        SystemLanguage.Greek => "greek",
        SystemLanguage.Indonesian => "indonesian",
        SystemLanguage.Italian => "italian",
        SystemLanguage.Japanese => "japanese",
        SystemLanguage.Korean => "korean",
        SystemLanguage.Norwegian => "norwegian",
        SystemLanguage.Polish => "polish",
        SystemLanguage.Portuguese => "portuguese",
        SystemLanguage.Russian => "russian",
        SystemLanguage.Spanish => "spanish",
        SystemLanguage.Swedish => "swedish",
        SystemLanguage.Thai => "thai",
        SystemLanguage.Turkish => "turkish",
        SystemLanguage.Ukrainian => "ukrainian",
        SystemLanguage.Vietnamese => "vietnamese",
        SystemLanguage.ChineseSimplified => "chinese_simplified",
        SystemLanguage.ChineseTraditional => "chinese_traditional",
        _ => "english",
    };
}
