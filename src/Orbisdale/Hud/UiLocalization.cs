/*
 * Turns finished Russian interface texts into English by replacing known phrases inside them, so
 * callers can join phrases, numbers and names first and translate the joined string. Type
 * initialisation builds one sorted phrase list from the table, and all threads then read that
 * list. Translate checks the stored language, looks in the calling thread's memo and otherwise
 * walks the list, finishing with a regex for the shortest words. MobilePoolHud.TranslateLabels
 * calls it for its labels in LateUpdate and keeps their Russian sources, so a change of language
 * needs no notification: the next pass translates again from those sources.
 */
using System.Text.RegularExpressions;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Services;

namespace Orbisdale.Hud;

/// <summary>The interface is written in Russian; this turns its texts into English at display time when the stored
/// language says so. Phrases are replaced longest first; keys shorter than four characters only match a whole text.</summary>
public static class UiLocalization
{
    /// <summary>
    /// The getter and SetEnglish share this settings key. Changing the string would orphan the
    /// choice a player has already stored, and the interface would fall back to Russian.
    /// </summary>
    public const string LanguageKey = "Orbisdale.Language";
    /// <summary>
    /// The limit is exact. "очк." has four characters and must match inside "3
    /// &lt;size=10&gt;очк.&lt;/size&gt;", so a limit of 5 would leave the score unit in Russian. A
    /// limit of 3 would let "БОТ" match inside a word such as "РАБОТА".
    /// </summary>
    const int ShortKey = 4;
    /// <summary>
    /// Bounds the memo's size. Live texts carry clocks, scores and player names, so new source
    /// strings keep arriving for as long as a match runs.
    /// </summary>
    const int CacheLimit = 4096;

    /// <summary>
    /// Finds the short pronouns and the computer's name inside longer texts, where the table's
    /// short keys do not apply. The lookarounds require that no letter of any alphabet touches the
    /// word: "Вы" in "Вы · 3" matches, while the start of "Выберите" does not. Digits, spaces and
    /// punctuation count as boundaries. Matching is case-sensitive, so each spelling needs its own
    /// alternative here and its own arm in the switch of TranslateUncached.
    /// </summary>
    static readonly Regex StandaloneWords = new(@"(?<!\p{L})(БОТ|Бот|ВЫ|Вы|Я)(?!\p{L})", RegexOptions.CultureInvariant);

    /// <summary>Russian key and English value, longest key first.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Phrases => phrases;

    // English renderings already computed, by source text; a translation depends only on its source. One per thread:
    // every game host runs on a thread of its own, and a plain dictionary must not be written from two at once.
    [ThreadStatic] static Dictionary<string, string>? englishCache;

    /// <summary>Read from the stored settings on every access, so a switch is seen at once.</summary>
    public static bool English
    {
        // Translate reads this for each non-empty text, which means once per visited label per
        // frame, so it has to stay cheap.
        get
        {
            // Held in a local so that the null test and the settings read below use the same host
            // object.
            var host = GameHost.CurrentOrNull;
            // Without a running host the answer is false, which means Russian. Only a stored 1
            // selects English; the default of 0 and any other number also give Russian.
            return host != null && host.Settings.GetInt(LanguageKey, 0) == 1;
        }
    }

    /// <summary>
    /// Stores the choice and does nothing else. Labels are not touched here and the memo is not
    /// cleared, because it holds English results only and is skipped while Russian is chosen.
    /// </summary>
    public static void SetEnglish(bool english)
    {
        // Must write the same 1 that the getter compares with; any other value for true would read
        // back as Russian.
        StoredSettings.SetInt(LanguageKey, english ? 1 : 0);
        // Comes after the write, so that what is saved includes the new choice.
        StoredSettings.Save();
    }

    /// <summary>
    /// Flips whatever the getter reports at this moment. As an absent setting counts as Russian,
    /// the first toggle on fresh settings selects English.
    /// </summary>
    public static void Toggle() => SetEnglish(!English);

    /// <summary>The English text for a Russian one; the source itself in Russian or when empty.</summary>
    public static string Translate(string source)
    {
        // The empty test comes first: it spares a settings read and keeps null away from the
        // dictionary, which throws on a null key. In Russian the same string goes back before the
        // memo is consulted, so TranslateLabels, when it compares the result with a label still
        // showing its source, finds them equal and does not write to it.
        if (string.IsNullOrEmpty(source) || !English)
            return source;
        // Created on each thread's first English lookup. The field has no initialiser because one
        // on a thread-static field would run on a single thread only, leaving null on the others.
        var cache = englishCache ??= new Dictionary<string, string>(StringComparer.Ordinal);
        // This is the usual path. Labels are visited each frame but their sources seldom change,
        // so the walk over the whole phrase list is normally paid once per distinct text.
        if (cache.TryGetValue(source, out var hit))
            return hit;
        // Runs before the size check and the store, so if it throws, the memo is left as it was.
        var result = TranslateUncached(source);
        // Empties the whole memo instead of evicting single entries. With 4096 entries present,
        // the next new text clears them and becomes the only one. That costs repeated walks for
        // the texts still on screen but cannot change a result, since each can be computed again
        // from its source.
        if (cache.Count >= CacheLimit)
            cache.Clear();
        // Keyed by the Russian source, and stored even when nothing was replaced. A text such as
        // "04:59" therefore also skips the walk the next time it is shown.
        cache[source] = result;
        return result;
    }

    /// <summary>The full walk over the phrase table, without the memo.</summary>
    internal static string TranslateUncached(string source)
    {
        // Each replacement works on the output of the ones before it, not on the untouched source.
        // A table value that still contained Russian could therefore be rewritten by a shorter key
        // later in the walk. The source must not be null here; Translate has already filtered that
        // out.
        var text = source;
        // The order decides the result. In "БИТОК С РУКИ · ПОДТВЕРДИТЕ МЕСТО" the full
        // 32-character key matches first and gives "BALL IN HAND · CONFIRM THE SPOT". If the
        // 12-character "БИТОК С РУКИ" went first, the long key would no longer be found and the
        // second half would stay Russian.
        foreach (var (key, value) in Phrases)
        {
            // Length counts characters including spaces and line breaks. "ВИД" has three and takes
            // this branch, whereas "ВИД\n" has four and is replaced inside "ВИД\nСверху", the form
            // in which the camera button's label is built.
            if (key.Length < ShortKey)
            {
                // Compares with the text as rewritten so far. A label reading just "ВИД" becomes
                // "VIEW", but the same three letters within a longer text are left alone.
                if (string.Equals(text, key, StringComparison.Ordinal))
                    text = value;
            }
            else if (text.Contains(key, StringComparison.Ordinal))
                text = text.Replace(key, value, StringComparison.Ordinal);
        }
        // Goes last, so that complete phrases containing these words, such as "Бот выбирает удар",
        // are translated as a whole first. A feed title shows the split: in "ВЫ · ШАР №7" the walk
        // turns "ШАР №" into "BALL #", and this step turns the remaining "ВЫ" into "YOU", giving
        // "YOU · BALL #7". The default arm can only receive "Я", the one alternative of the
        // pattern not named above it; a word added to the pattern without its own arm would also
        // come out as "ME".
        return StandaloneWords.Replace(text, m => m.Value switch
        {
            "БОТ" => "COMPUTER",
            "Бот" => "Computer",
            "ВЫ" => "YOU",
            "Вы" => "You",
            _ => "ME",
        });
    }

    /// <summary>
    /// Runs once, during type initialisation, and merges rows with equal keys before sorting. The
    /// result is copied to an array, so the sort is not repeated whenever the list is enumerated.
    /// </summary>
    static IReadOnlyList<KeyValuePair<string, string>> BuildPhrases()
    {
        // Ordinal comparison keeps keys that differ only in case, such as "МЫШЬ" and "мышь", as
        // separate entries, in line with the ordinal matching in TranslateUncached.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // Records the order in which keys first appear, because a Dictionary does not promise any
        // enumeration order and the stable sort below relies on one.
        var order = new List<string>();
        foreach (var (key, value) in Table)
        {
            // A repeated key is listed once, at its first position; adding it again would make the
            // walk try the same phrase twice.
            if (!map.ContainsKey(key))
                order.Add(key);
            // Assignment overwrites, so for a repeated key the last row supplies the English value
            // while the first row supplies the position. Using Add here would throw on the repeat,
            // and the type would fail to initialise.
            map[key] = value;
        }
        // A stable sort: equal lengths keep the table's order.
        return order.Select(k => new KeyValuePair<string, string>(k, map[k])).OrderByDescending(p => p.Key.Length).ToArray();
    }

    /// <summary>
    /// Keys must equal the program's text exactly, including case, double spaces and "\n", and
    /// values keep the same edges so that joined texts stay spaced. For example "Очки  3 : 2\nВремя
    /// 4 мин 10 сек" is covered by four rows and becomes "Points  3 : 2\nTime  4 min 10 sec". Rows
    /// may be added anywhere, since sorting by length sets the order; position matters only between
    /// keys of equal length. When a text built in the HUD is reworded, its key has to change with
    /// it, otherwise that part stays Russian.
    /// </summary>
    static readonly (string Key, string Value)[] Table =
    {
        ("Оранжевое кольцо — цель, зелёное — следующий шар. Разбой автоматический; забитые шары возвращаются.", "Orange ring marks the target, green marks the next ball. The break is automatic; pocketed balls are respotted."),
        ("Первое касание — только по текущей цели. После каждого удара ход переходит сопернику.", "The first contact must be the current target. The turn passes to the opponent after every shot."),
        ("Засчитываются шары подряд от цели. Остальные возвращаются. Каждый шар даёт 1 очко; первый с 4 очками побеждает.", "Balls pocketed in a run from the target count. The others are respotted. Each ball is worth 1 point; the first to 4 points wins."),
        ("Фол: чужая цель, биток в лузе или за столом, после контакта нет лузы и борта. После потери битка соперник ставит его с руки.", "Foul: wrong target, cue ball pocketed or off the table, no pocket and no rail after contact. After a lost cue ball the opponent places it by hand."),
        ("Личные часы идут у текущего игрока. При нуле он проигрывает.", "Each player's clock runs during their turn. At zero that player loses."),
        ("После разбоя обычные шары дают по 1 очку. Восьмёрку забивают последней.", "After the break every object ball is worth 1 point. The eight ball is pocketed last."),
        ("После каждого удара ход переходит сопернику. Когда шары закончились или отрыв недосягаем, побеждает игрок с большим счётом.", "The turn passes to the opponent after every shot. When the balls run out or the lead cannot be caught, the higher score wins."),
        ("Фол: биток в лузе, ранняя восьмёрка, нет касания шара либо после контакта нет борта и лузы. После фола соперник ставит биток с руки.", "Foul: cue ball pocketed, early eight ball, no ball hit, or no rail and no pocket after contact. After a foul the opponent places the cue ball by hand."),
        ("В локальной игре на ход даётся 5 минут. В игре с ботом — 1 минута.", "A local turn lasts five minutes. A Classic turn against the computer lasts one minute."),
        ("ПО СТОЛУ — ПРИЦЕЛ · КИЙ — СИЛА · ТОЧКА — ВРАЩЕНИЕ", "DRAG TABLE — AIM · CUE — POWER · TIP — SPIN"),
        ("МЫШЬ: ВЕДИТЕ ПО СТОЛУ — ПРИЦЕЛ · КОЛЕСО — СИЛА · ТЯНИТЕ КИЙ — УДАР · ПКМ/ESC — ОТМЕНА", "MOUSE: DRAG ON TABLE — AIM · WHEEL — POWER · PULL CUE — SHOOT · RMB/ESC — CANCEL"),
        ("ЗАЖМИТЕ ЛКМ И ВЕДИТЕ ПО СТОЛУ — ПРИЦЕЛ · КОЛЕСО — СИЛА · ТЯНИТЕ КИЙ — УДАР", "HOLD LMB AND DRAG ON TABLE — AIM · WHEEL — POWER · PULL CUE — SHOOT"),
        ("УПРАВЛЕНИЕ", "CONTROLS"),
        ("ЯЗЫК / LANGUAGE", "LANGUAGE"),
        ("МЫШЬ", "MOUSE"),
        ("КЛАВИАТУРА", "KEYBOARD"),
        ("ЛКМ + движение по столу — поворот прицела", "LMB + drag on the table — turn the aim"),
        ("Колесо — сила удара; Ctrl + колесо — масштаб", "Wheel — shot power; Ctrl + wheel — zoom"),
        ("Потянуть кий вниз — удар; ПКМ или Esc — отмена замаха", "Pull the cue down — shoot; RMB or Esc — cancel the stroke"),
        ("A / ← и D / → — прицел влево и вправо", "A / ← and D / → — aim left and right"),
        ("Shift (удерживать) или ТОЧНО — точное прицеливание", "Shift (hold) or FINE — fine aiming"),
        ("W / ↑ и S / ↓ — увеличить и уменьшить силу", "W / ↑ and S / ↓ — more and less power"),
        ("Q / E — вращение влево и вправо", "Q / E — left and right spin"),
        ("R / F — верхнее и нижнее вращение", "R / F — top and back spin"),
        ("Пробел / Enter — удар; Enter — поставить биток с руки", "Space / Enter — shoot; Enter — place the cue ball"),
        ("Tab — сменить вид; M — точка удара", "Tab — change view; M — cue tip point"),
        ("Биток с руки — перетащить, затем «ПОСТАВИТЬ БИТОК»", "Ball in hand — drag it, then PLACE CUE BALL"),
        ("Enter — начать партию, принять ход", "Enter — start the rack, take over the turn"),
        ("Биток с руки — стрелки или WASD, затем Enter", "Ball in hand — arrows or WASD, then Enter"),
        ("Новый игрок принимает управление.\nВремя начнётся после нажатия кнопки.", "The next player takes control.\nThe clock starts after the button is pressed."),
        ("БИТОК С РУКИ · ПОДТВЕРДИТЕ МЕСТО", "BALL IN HAND · CONFIRM THE SPOT"),
        ("БИТОК С РУКИ · ВЫБЕРИТЕ МЕСТО", "BALL IN HAND · CHOOSE A SPOT"),
        ("БИТОК С РУКИ · ТОЛЬКО НА КУХНЕ", "BALL IN HAND · KITCHEN ONLY"),
        ("ДРУГИМ ПАЛЬЦЕМ · НАВЕДЕНИЕ", "OTHER FINGER · AIMING"),
        ("Кий укорочен · удар доступен", "Cue shortened · shot available"),
        ("ТОЧНЫЙ ПРИЦЕЛ ВКЛ", "FINE AIM ON"),
        ("Контрольный удар за право разбития", "Lag shot for the break"),
        ("Ведите вбок — угол · щипок — масштаб", "Drag sideways — angle · pinch — zoom"),
        ("Ведите — обзор · щипок — масштаб", "Drag — look around · pinch — zoom"),
        ("Время на удар вышло · ход соперника", "Shot time is up · opponent's turn"),
        ("Время игрока истекло", "Player time ran out"),
        ("После касания не было борта · ход соперника", "No rail after contact · opponent's turn"),
        ("Неверное первое касание · ход соперника", "Wrong first contact · opponent's turn"),
        ("Без забитого шара · ход соперника", "No ball pocketed · opponent's turn"),
        ("Биток в лузе · соперник ставит с кухни", "Cue ball pocketed · opponent places in the kitchen"),
        ("Биток за столом · соперник ставит с кухни", "Cue ball off the table · opponent places in the kitchen"),
        ("Биток в лузе при разбитии", "Cue ball pocketed on the break"),
        ("Стол открыт: первый зачётный удар разбивающего", "Open table: the breaker's first scoring shot"),
        ("Разбитие пропущено: биток с руки у соперника", "Break skipped: opponent has ball in hand"),
        ("Разбитие без касания: фол", "Break without contact: foul"),
        ("Завершающий шар забит рано: фол", "Final ball pocketed early: foul"),
        ("Неверное первое касание: фол", "Wrong first contact: foul"),
        ("После касания не было борта: фол", "No rail after contact: foul"),
        ("Биток в лузе: фол", "Cue ball pocketed: foul"),
        ("Отрыв недосягаем: партия завершена", "Lead cannot be caught: rack over"),
        ("Ничья: переигровка партии", "Draw: the rack is replayed"),
        ("Время вышло: ход соперника", "Time is up: opponent's turn"),
        (" · ход соперника", " · opponent's turn"),
        ("Забито ", "Pocketed "),
        ("Ход без забитого шара", "No ball pocketed"),
        ("Разбейте пирамиду", "Break the rack"),
        ("Бот разбивает пирамиду", "Computer breaks the rack"),
        ("Партия завершена", "Rack over"),
        ("Автоматическое разбитие", "Automatic break"),
        ("Вы выиграли матч", "You won the match"),
        ("Бот выиграл матч", "Computer won the match"),
        ("Матч за соперником", "Opponent wins the match"),
        ("Партия за соперником", "Opponent wins the rack"),
        ("Партию выиграл бот", "Computer wins the rack"),
        ("Партия ваша", "You win the rack"),
        ("Ничья · переигровка партии", "Draw · the rack is replayed"),
        ("Ничья", "Draw"),
        ("ВЫ ВЫИГРАЛИ КОНТРОЛЬНЫЙ УДАР", "YOU WON THE LAG"),
        ("КОНТРОЛЬНЫЙ УДАР ВЫИГРАЛ БОТ", "COMPUTER WON THE LAG"),
        ("Бот выбирает удар", "Computer chooses a shot"),
        ("Бот ставит биток", "Computer places the cue ball"),
        ("Бот прицеливается", "Computer is aiming"),
        ("Бот отводит кий", "Computer draws the cue"),
        ("БИТОК В ЛУЗЕ · ФОЛ", "CUE BALL POCKETED · FOUL"),
        ("БИТОК В ЛУЗЕ", "CUE BALL POCKETED"),
        ("БИТОК ПОТЕРЯН", "CUE BALL LOST"),
        ("ВРЕМЯ НА УДАР ВЫШЛО", "SHOT TIME IS UP"),
        ("НЕВЕРНАЯ ЦЕЛЬ", "WRONG TARGET"),
        ("НЕ БЫЛО БОРТА", "NO RAIL"),
        ("НЕ ПО ПОРЯДКУ · ВОЗВРАЩЁН", "OUT OF ORDER · RESPOTTED"),
        ("ФОЛ · ВОЗВРАЩЁН", "FOUL · RESPOTTED"),
        ("ШАРЫ В ДВИЖЕНИИ", "BALLS IN MOTION"),
        ("Шары в движении", "Balls in motion"),
        ("Здесь поставить нельзя", "Cannot place here"),
        ("Место свободно", "Spot is free"),
        ("МЕСТО ЗАНЯТО", "SPOT TAKEN"),
        ("БИТОК С РУКИ", "BALL IN HAND"),
        ("Разбивает ", "Break: "),
        ("Победитель: ", "Winner: "),
        ("Первым ходит: ", "First turn: "),
        ("Ходит ", "Turn: "),
        ("ХОДИТ ", "TURN: "),
        ("Ваш ход", "Your turn"),
        ("Ход соперника", "Opponent's turn"),
        ("Ход бота", "Computer's turn"),
        ("Цель: любой допустимый шар", "Target: any legal ball"),
        ("Цель: шар ", "Target: ball "),
        ("Цель №", "Target #"),
        ("ЦЕЛЬ №", "TARGET #"),
        ("СЛЕДУЮЩИЙ ШАР", "NEXT BALL"),
        ("ЦЕЛЬ", "TARGET"),
        ("СЛЕД №", "NEXT #"),
        ("ЗАБИТО ", "POCKETED "),
        (" В ЛУЗЕ", " POCKETED"),
        (" ОЧКОВ", " POINTS"),
        ("Бильярд · выберите, с кем играть", "Pool · choose who to play"),
        ("Настройки и правила покажем до начала матча", "Settings and rules are shown before the match"),
        ("Выберите игру", "Choose a game"),
        ("Дисциплина и соперник", "Discipline and opponent"),
        ("Против компьютера", "Against the computer"),
        ("Вдвоём на одном устройстве", "Two players on one device"),
        ("Настройки · вдвоём", "Settings · two players"),
        ("По сети", "Online"),
        ("ТОЛЬКО CLASSIC", "CLASSIC ONLY"),
        ("АДРЕС СЕРВЕРА", "SERVER ADDRESS"),
        ("хост:порт", "host:port"),
        ("Адрес: хост:порт", "Address: host:port"),
        ("Создать матч", "Create match"),
        ("Войти по коду", "Join by code"),
        ("Код матча", "Match code"),
        ("КОД МАТЧА", "MATCH CODE"),
        ("Введите код матча", "Enter the match code"),
        ("Запустить сервер на этом компьютере", "Start a server on this computer"),
        ("Сервер запущен на этом компьютере", "Server running on this computer"),
        ("Подключение…", "Connecting…"),
        ("Отмена", "Cancel"),
        ("Скопировать код", "Copy code"),
        ("Код скопирован", "Code copied"),
        ("Ждём соперника…", "Waiting for an opponent…"),
        ("Второй игрок вводит этот код в «Войти по коду»", "The other player enters this code under “Join by code”"),
        ("Повторить", "Retry"),
        ("Сервер недоступен: ", "Server unreachable: "),
        ("Матч не найден", "Match not found"),
        ("Оба места заняты", "Both seats are taken"),
        ("Сервер заполнен", "The server is full"),
        ("Версия сервера не подходит", "The server's version does not match"),
        ("Сервер остановлен", "The server has stopped"),
        ("Сервер отказал", "The server refused"),
        ("Сертификат сервера не заслуживает доверия", "Server certificate is not trusted"),
        ("Сертификат сервера не совпадает с закреплённым отпечатком", "Server certificate does not match the pinned fingerprint"),
        ("Сервер не запущен на порту ", "The server could not start on port "),
        ("Связь потеряна · переподключение…", "Connection lost · reconnecting…"),
        ("Связь не восстановлена", "Connection not restored"),
        ("Можно подождать ещё или выйти из матча", "You can wait longer or leave the match"),
        ("Ждать дальше", "Keep waiting"),
        ("Выйти из матча", "Leave the match"),
        ("Покинуть матч по сети?", "Leave the online match?"),
        ("Вернуться в этот матч будет нельзя", "You cannot come back to this match"),
        ("Покинуть", "Leave"),
        ("Остаться", "Stay"),
        ("Соперник", "Opponent"),
        ("СОПЕРНИК", "OPPONENT"),
        ("Выйти из игры", "Quit game"),
        ("Прервать текущую партию?", "Abandon the current rack?"),
        ("Новая игра завершит текущую партию", "A new game ends the current rack"),
        ("Прервать", "Abandon"),
        ("Выбрать новую игру", "Choose a new game"),
        ("Выбрать профиль", "Choose profile"),
        ("Новое имя для игрока ", "New name for player "),
        ("Новое имя", "New name"),
        ("Имя игрока", "Player name"),
        ("Ваш профиль", "Your profile"),
        ("ВАШ ПРОФИЛЬ", "YOUR PROFILE"),
        ("Создать профиль", "Create profile"),
        ("Не удалось сохранить профиль", "Could not save the profile"),
        ("Выберите два разных профиля", "Choose two different profiles"),
        ("Выберите профиль", "Choose a profile"),
        ("Имя: от 1 до 20 символов", "Name: 1 to 20 characters"),
        ("Имя содержит недопустимый символ", "The name has an invalid character"),
        ("Такое имя уже есть", "That name already exists"),
        ("Достигнут предел: 1000 профилей", "Limit reached: 1000 profiles"),
        ("Поделиться журналом", "Share the log"),
        ("Журнал сохраняется автоматически", "The log is saved automatically"),
        ("Журнал не сохраняется: нет места или доступа", "The log is not being saved: no space or no access"),
        ("журнал слишком большой для буфера обмена, он лежит в файле ", "the log is too large for the clipboard; it is in the file "),
        ("Файл профилей повреждён", "The profiles file is damaged"),
        ("Пока нет данных для экспорта", "No data to export yet"),
        ("Открыт выбор приложения для отправки", "App chooser opened for sending"),
        ("Журнал загружен в браузере", "Log downloaded in the browser"),
        ("Ошибка экспорта: ", "Export error: "),
        ("JSONL скопирован · ", "JSONL copied · "),
        ("ПЕРЕДАЙТЕ ТЕЛЕФОН", "PASS THE PHONE"),
        ("ГОТОВ · НАЧАТЬ ХОД", "READY · START TURN"),
        ("НАЧАТЬ ПАРТИЮ", "START RACK"),
        ("УЧАСТНИКИ", "PLAYERS"),
        ("ПОДСВЕТИТЬ ШАРЫ", "SHOW BALLS"),
        ("ПОСТАВИТЬ БИТОК", "PLACE CUE BALL"),
        ("СОЗДАТЬ", "CREATE"),
        ("СБРОС", "RESET"),
        ("СДВИГ", "OFFSET"),
        ("ОТМЕНА", "CANCEL"),
        ("ИГРАТЬ", "PLAY"),
        ("МЕНЮ", "MENU"),
        ("Пауза", "Pause"),
        ("Продолжить", "Continue"),
        ("Начать партию", "Start rack"),
        ("Ещё партия", "Another rack"),
        ("Закончить", "Finish"),
        ("Новый матч", "New match"),
        ("Переиграть", "Replay"),
        ("Следующая партия", "Next rack"),
        ("НАЗАД", "BACK"),
        ("Назад", "Back"),
        ("ПРАВИЛА", "RULES"),
        ("ПРАВИЛА CLASSIC", "CLASSIC RULES"),
        ("ПРАВИЛА ROTATION", "ROTATION RULES"),
        ("CLASSIC · ПРАВИЛА", "CLASSIC · RULES"),
        ("ROTATION · ПРАВИЛА", "ROTATION · RULES"),
        ("ОБЫЧНЫЕ ШАРЫ → ВОСЬМЁРКА", "OBJECT BALLS → EIGHT BALL"),
        ("ШАРЫ · ЖМИ", "BALLS · TAP"),
        ("ТОЧНО\nВКЛ", "FINE\nON"),
        ("ТОЧНО\nВЫКЛ", "FINE\nOFF"),
        ("ТОЧКА", "TIP"),
        ("ТЯНИ ↓", "PULL ↓"),
        ("СИЛА", "POWER"),
        ("ВИД", "VIEW"),
        ("ВИД\n", "VIEW\n"),
        ("НОВЫЙ", "NEW"),
        ("Звук · включён", "Sound · on"),
        ("Звук · выключен", "Sound · off"),
        ("Гость", "Guest"),
        ("Новичок", "Beginner"),
        ("Обычный", "Regular"),
        ("Сильный", "Strong"),
        ("НОВИЧОК", "BEGINNER"),
        ("ОБЫЧНЫЙ", "REGULAR"),
        ("СИЛЬНЫЙ", "STRONG"),
        ("УРОВЕНЬ БОТА · ", "COMPUTER LEVEL · "),
        ("УРОВЕНЬ", "LEVEL"),
        ("ИГРОК 1", "PLAYER 1"),
        ("ИГРОК 2", "PLAYER 2"),
        ("ИГРОК · ", "PLAYER · "),
        ("УДАР · ", "SHOT · "),
        ("ФОЛ · ", "FOUL · "),
        ("ПЕРВЫЙ · ", "STARTER · "),
        ("ПО ОЧЕРЕДИ", "ALTERNATE"),
        ("СЛУЧАЙНО", "RANDOM"),
        ("КУХНЯ", "KITCHEN"),
        ("ВЕСЬ СТОЛ", "FULL TABLE"),
        ("БЕЗ ЛИМИТА", "NO LIMIT"),
        ("ШАРОВ", "BALLS"),
        ("ПАРТИЯ ", "RACK "),
        ("ПАРТИЯ", "RACK"),
        ("Сет ", "Set "),
        (" сет", " sets"),
        ("очк.", "pts"),
        ("шар.", "balls"),
        (" мин ", " min "),
        (" сек", " sec"),
        ("\nВремя  ", "\nTime  "),
        ("\nСчёт по сетам  ", "\nSets  "),
        ("\nУдары  ", "\nShots  "),
        ("\nФолы  ", "\nFouls  "),
        (" · ФОЛ", " · FOUL"),
        (" ОЧК. · ", " PTS · "),
        (" ШАР.", " BALLS"),
        (" С", " SEC"),
        ("Очки  ", "Points  "),
        ("КОНТАКТ №", "CONTACT #"),
        ("ОТ БОРТА · ", "FROM RAIL · "),
        ("ПРЯМО · ", "DIRECT · "),
        ("Кино", "Cinema"),
        ("Сверху", "Top"),
        ("У стола", "Tableside"),
        ("Стол", "Table"),
        ("Прицел", "Aim"),
        ("ЛУЗА ", "POCKET "),
        ("ШАР №", "BALL #"),
        ("ШАР ", "BALL "),
        ("ДАБЛ", "DOUBLE"),
        ("ТРИПЛ", "TRIPLE"),
        ("ДУПЛЕТ", "BANK"),
        ("ОБХОД", "KICK"),
        ("ШАМПУР", "COMBO"),
        ("ПРОСТРЕЛ", "CAROM"),
        ("В ЛУЗУ", "INTO POCKET"),
        ("ИТОГ УДАРА", "SHOT RESULT"),
        ("ПОСЛЕДНИЙ ШАР", "LAST BALL"),
        ("Бот", "Computer"),
        ("БОТ", "COMPUTER"),
        ("Вы", "You"),
        ("ВЫ", "YOU"),
        ("Игрок", "Player"),
        ("ИГРОК", "PLAYER"),
        ("Я", "ME"),
        ("Повтор: партия ", "Replay: rack "),
        ("Повтор: удар ", "Replay: shot "),
        (", удар ", ", shot "),
        ("Счёт: ", "Score: "),
        ("фол · ", "foul · "),
        ("замедление ×¼", "slow motion ×¼"),
        ("обычная скорость", "normal speed"),
        (" · приблизительно", " · approximate"),
        ("Пропущено повреждённых строк: ", "Damaged lines skipped: "),
        ("Журнал не читается: ", "The log cannot be read: "),
        ("В журнале нет ударов", "The log has no shots"),
        ("ПОВТОР", "REPLAY"),
        ("ЖУРНАЛ", "LOG"),
        ("ПРИБЛИЗИТЕЛЬНО", "APPROXIMATE"),
        ("‹ УДАР", "‹ SHOT"),
        ("УДАР ›", "SHOT ›"),
        ("‹ ПАРТИЯ", "‹ RACK"),
        ("ПАРТИЯ ›", "RACK ›"),
        ("ЗАМЕДЛЕНИЕ", "SLOW ×¼"),
        ("ОБЫЧНО", "NORMAL"),
        ("КАМЕРА УДАРА", "SHOT CAMERA"),
        ("ВИД ИГРЫ", "PLAY VIEW"),
        ("ЕЩЁ РАЗ", "AGAIN"),
        ("ЗАКРЫТЬ", "CLOSE"),
        ("УДАРЫ", "SHOTS"),
    };

    /// <summary>
    /// Has to stay below Table. Static field initialisers run in textual order, so above it
    /// BuildPhrases would enumerate a null array and the type initialiser would fail, making each
    /// later use of the class throw.
    /// </summary>
    static readonly IReadOnlyList<KeyValuePair<string, string>> phrases = BuildPhrases();
}
