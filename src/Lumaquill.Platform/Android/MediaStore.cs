namespace Lumaquill.Platform.Android;

/// <summary>
/// The media store's external image table ("content://media/external/images/media") with the one column "_data",
/// answered from the headset's pictures folder: every image file below it, in ordinal path order.
/// </summary>
public sealed class MediaStoreImages
{
    public const string EXTERNAL_CONTENT_URI = "content://media/external/images/media";
    public const string DATA = "_data";
    public const string DefaultPicturesFolderName = "Pictures";

    private readonly AndroidPlatform _platform;
    private readonly object _lock = new();
    private string? _picturesFolder;
    private int _openCursors;

    internal MediaStoreImages(AndroidPlatform platform) => _platform = platform;

    /// <summary>The folder the table lists: "&lt;data&gt;/Pictures" unless set (the desktop's "--pictures DIR").</summary>
    public string PicturesFolder
    {
        get => _picturesFolder ?? Path.Combine(_platform.Runtime.Paths.PersistentDataPath, DefaultPicturesFolderName);
        set => _picturesFolder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Test hook: the table's rows exactly (nulls and duplicates allowed) instead of the folder's files.</summary>
    public IReadOnlyList<string?>? RowsOverride { get; set; }

    /// <summary>Test hook: the query gives no cursor even with the permission.</summary>
    public bool AnswerNullCursor { get; set; }

    public int QueryCount { get; private set; }

    /// <summary>Cursors handed out and not yet closed.</summary>
    public int OpenCursorCount
    {
        get
        {
            lock (_lock) return _openCursors;
        }
    }

    /// <summary>Cursors that were closed more than once, or used after closing.</summary>
    public int CursorMisuseCount { get; internal set; }

    internal MediaCursor? Query(string uri, string[]? projection, string? selection, string[]? selectionArgs, string? sortOrder)
    {
        _platform.Faults.Check(BridgeCall.MediaStoreQuery);
        QueryCount++;
        if (!string.Equals(uri, EXTERNAL_CONTENT_URI, StringComparison.Ordinal)) return null;
        if (AnswerNullCursor || !_platform.Permissions.HasGrant(AndroidPermission.ReadMediaImages)) return null;

        // Selection and sort order are not simulated: rows come in the table's own order.
        IReadOnlyList<string?> rows = RowsOverride ?? AndroidPlatform.ListImages(PicturesFolder);
        string[] columns = projection is { Length: > 0 } ? projection : [DATA];
        lock (_lock) _openCursors++;
        return new MediaCursor(this, _platform.Faults, columns, rows);
    }

    internal void CursorClosed()
    {
        lock (_lock) _openCursors--;
    }
}

/// <summary>A result cursor over the image table: Java-style row walking; close it once.</summary>
public sealed class MediaCursor : IDisposable
{
    private readonly MediaStoreImages _owner;
    private readonly BridgeFaults _faults;
    private readonly string[] _columns;
    private readonly IReadOnlyList<string?> _rows;
    private int _position = -1;
    private bool _closed;

    internal MediaCursor(MediaStoreImages owner, BridgeFaults faults, string[] columns, IReadOnlyList<string?> rows)
    {
        _owner = owner;
        _faults = faults;
        _columns = columns;
        _rows = rows;
    }

    public bool IsClosed => _closed;

    public int getCount() => _rows.Count;

    /// <summary>The index of the column, or -1 when the cursor has no such column.</summary>
    public int getColumnIndex(string columnName)
    {
        _faults.Check(BridgeCall.CursorGetColumnIndex);
        Use();
        return Array.IndexOf(_columns, columnName);
    }

    public bool moveToNext()
    {
        _faults.Check(BridgeCall.CursorMoveToNext);
        Use();
        if (_position < _rows.Count) _position++;
        return _position < _rows.Count;
    }

    /// <summary>The text of <paramref name="columnIndex"/> in the current row (null for a null cell).</summary>
    public string? getString(int columnIndex)
    {
        _faults.Check(BridgeCall.CursorGetString);
        Use();
        if (_position < 0 || _position >= _rows.Count)
            throw new AndroidJavaException($"android.database.CursorIndexOutOfBoundsException: Index {_position} requested, with a size of {_rows.Count}");
        if ((uint)columnIndex >= (uint)_columns.Length)
            throw new AndroidJavaException($"java.lang.IllegalStateException: Couldn't read row {_position}, col {columnIndex} from CursorWindow.");
        return _columns[columnIndex] == MediaStoreImages.DATA ? _rows[_position] : null;
    }

    public void close()
    {
        _faults.Check(BridgeCall.CursorClose);
        if (_closed)
        {
            _owner.CursorMisuseCount++;
            return;
        }
        _closed = true;
        _owner.CursorClosed();
    }

    /// <summary>Releases the bridge handle; closes the cursor when that has not happened.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _owner.CursorClosed();
    }

    private void Use()
    {
        if (!_closed) return;
        _owner.CursorMisuseCount++;
        throw new AndroidJavaException("android.database.StaleDataException: Attempted to access a cursor after it has been closed.");
    }
}
