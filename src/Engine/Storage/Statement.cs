using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine.Storage;

/// <summary>
/// One prepared SQLite statement stepped through the native API, with parameters bound by
/// position. Reused for every commit; binding and stepping allocate nothing.
/// </summary>
sealed class Statement : IDisposable
{
    const int SqliteRow = 100, SqliteDone = 101;

    static readonly byte[] EmptyText = [0];

    readonly sqlite3 _db;
    readonly sqlite3_stmt _stmt;
    byte[] _buffer1 = new byte[64], _buffer2 = new byte[64];

    public Statement(sqlite3 db, string sql)
    {
        _db = db;
        int rc = raw.sqlite3_prepare_v2(db, sql, out _stmt);
        if (rc != 0) throw Error(rc);
    }

    public void BindInt(int index, int value) => Check(raw.sqlite3_bind_int(_stmt, index, value));

    public void BindNull(int index) => Check(raw.sqlite3_bind_null(_stmt, index));

    /// <summary>Binds the exact UTF-8 bytes of <paramref name="value"/> (SQLite copies them).</summary>
    public void BindText(int index, string value)
    {
        if (value.Length == 0)
        {
            // A zero-length span has no address, and SQLite would bind NULL for it.
            Check(raw.sqlite3_bind_text(_stmt, index, utf8z.FromSpan(EmptyText)));
            return;
        }
        ref byte[] buffer = ref index == 1 ? ref _buffer1 : ref _buffer2;
        int length = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (buffer.Length < length) buffer = new byte[Math.Max(length, buffer.Length * 2)];
        int written = Encoding.UTF8.GetBytes(value, buffer);
        Check(raw.sqlite3_bind_text(_stmt, index, buffer.AsSpan(0, written)));
    }

    public void Run()
    {
        int rc = raw.sqlite3_step(_stmt);
        raw.sqlite3_reset(_stmt);
        if (rc != SqliteDone && rc != SqliteRow) throw Error(rc);
    }

    void Check(int rc)
    {
        if (rc != 0) throw Error(rc);
    }

    SqliteException Error(int rc) => new(raw.sqlite3_errmsg(_db).utf8_to_string() ?? $"SQLite error {rc}", rc);

    public void Dispose() => _stmt.Dispose();
}
