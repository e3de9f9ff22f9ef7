using System.Collections;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace HexMerge.Server.Storage;

/// <summary>
/// One SQLite statement kept prepared on a connection's handle, bound by position and stepped directly. It
/// binds and reads the same values the driver does (integers, reals, text, blobs and nulls) and reports
/// errors through the driver's own exception; whatever it does not handle it declines, and the statement
/// then goes through the driver: another type of value, a second statement in the text, a lock that is busy
/// (the driver waits and retries it).
/// </summary>
internal sealed class RawStatement : IDisposable
{
    private readonly sqlite3 db;
    private readonly sqlite3_stmt stmt;
    private readonly int parameterCount;
    private readonly bool readOnly;
    private readonly RawReader reader;
    private string[] names = [];
    private int[] indices = [];

    private RawStatement(sqlite3 db, sqlite3_stmt stmt)
    {
        this.db = db;
        this.stmt = stmt;
        parameterCount = raw.sqlite3_bind_parameter_count(stmt);
        readOnly = raw.sqlite3_stmt_readonly(stmt) != 0;
        reader = new RawReader(stmt);
    }

    /// <summary>The statement prepared, or null when the driver should take it (it then reports any error itself).</summary>
    public static RawStatement? TryPrepare(sqlite3 db, string sql)
    {
        var rc = raw.sqlite3_prepare_v2(db, sql, out var stmt, out var tail);
        if (rc != raw.SQLITE_OK || stmt is null || stmt.IsInvalid || !string.IsNullOrWhiteSpace(tail))
        {
            stmt?.Dispose();
            return null;
        }
        return new RawStatement(db, stmt);
    }

    /// <summary>Binds the values by name; false (nothing left bound) when one is of a type the driver should bind.</summary>
    public bool TryBind((string Name, object? Value)[] ps)
    {
        if (ps.Length != parameterCount)
            return false;
        if (!SameNames(ps))
        {
            var found = new int[ps.Length];
            for (var i = 0; i < ps.Length; i++)
            {
                found[i] = raw.sqlite3_bind_parameter_index(stmt, "@" + ps[i].Name);
                if (found[i] == 0)
                    return false;
            }
            names = ps.Select(p => p.Name).ToArray();
            indices = found;
        }
        for (var i = 0; i < ps.Length; i++)
        {
            var index = indices[i];
            var rc = ps[i].Value switch
            {
                null or DBNull => raw.sqlite3_bind_null(stmt, index),
                string text => raw.sqlite3_bind_text(stmt, index, text),
                long n => raw.sqlite3_bind_int64(stmt, index, n),
                int n => raw.sqlite3_bind_int64(stmt, index, n),
                bool b => raw.sqlite3_bind_int64(stmt, index, b ? 1 : 0),
                double d => raw.sqlite3_bind_double(stmt, index, d),
                byte[] bytes => raw.sqlite3_bind_blob(stmt, index, bytes),
                _ => -1,
            };
            if (rc != raw.SQLITE_OK)
            {
                raw.sqlite3_clear_bindings(stmt);
                return false;
            }
        }
        return true;
    }

    private bool SameNames((string Name, object? Value)[] ps)
    {
        if (names.Length != ps.Length)
            return false;
        for (var i = 0; i < ps.Length; i++)
        {
            if (!string.Equals(names[i], ps[i].Name, StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    /// <summary>Runs the bound statement to its end; false when the database was busy and nothing ran.</summary>
    public bool TryExecute(out int changes)
    {
        changes = 0;
        try
        {
            var rc = raw.sqlite3_step(stmt);
            if (IsBusy(rc))
                return false;
            while (rc == raw.SQLITE_ROW)
                rc = raw.sqlite3_step(stmt);
            Check(rc);
            // As the driver counts: the rows a statement that writes changed; -1 for one that only reads.
            changes = readOnly ? -1 : raw.sqlite3_changes(db);
            return true;
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    /// <summary>The first column of the first row (null when there is none); false when the database was busy.</summary>
    public bool TryScalar(out object? value)
    {
        value = null;
        try
        {
            var rc = raw.sqlite3_step(stmt);
            if (IsBusy(rc))
                return false;
            if (rc == raw.SQLITE_ROW)
            {
                value = reader.GetValue(0);
                return true;
            }
            Check(rc);
            return true;
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    /// <summary>Every row, mapped; false when the database was busy before the first.</summary>
    public bool TryQuery<T>(Func<DbDataReader, T> map, out List<T> rows)
    {
        rows = [];
        try
        {
            var rc = raw.sqlite3_step(stmt);
            if (IsBusy(rc))
                return false;
            while (rc == raw.SQLITE_ROW)
            {
                rows.Add(map(reader));
                rc = raw.sqlite3_step(stmt);
            }
            Check(rc);
            return true;
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    private static bool IsBusy(int rc) => (rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_DONE)
            SqliteException.ThrowExceptionForRC(rc, db);
    }

    public void Dispose() => stmt.Dispose();

    /// <summary>The current row of a stepped statement, read as the driver reads it.</summary>
    private sealed class RawReader(sqlite3_stmt stmt) : DbDataReader
    {
        public override int FieldCount => raw.sqlite3_column_count(stmt);

        public override object this[int ordinal] => GetValue(ordinal);

        public override object this[string name] => GetValue(GetOrdinal(name));

        public override int RecordsAffected => -1;

        public override bool HasRows => true;

        public override bool IsClosed => false;

        public override int Depth => 0;

        public override bool IsDBNull(int ordinal) => raw.sqlite3_column_type(stmt, ordinal) == raw.SQLITE_NULL;

        private void RequireValue(int ordinal)
        {
            if (IsDBNull(ordinal))
                throw new InvalidOperationException($"The data is NULL at ordinal {ordinal}. This method can't be called on NULL values. Check using IsDBNull before calling.");
        }

        public override long GetInt64(int ordinal)
        {
            RequireValue(ordinal);
            return raw.sqlite3_column_int64(stmt, ordinal);
        }

        public override int GetInt32(int ordinal) => checked((int)GetInt64(ordinal));

        public override short GetInt16(int ordinal) => checked((short)GetInt64(ordinal));

        public override byte GetByte(int ordinal) => checked((byte)GetInt64(ordinal));

        public override bool GetBoolean(int ordinal) => GetInt64(ordinal) != 0;

        public override double GetDouble(int ordinal)
        {
            RequireValue(ordinal);
            return raw.sqlite3_column_double(stmt, ordinal);
        }

        public override float GetFloat(int ordinal) => (float)GetDouble(ordinal);

        public override string GetString(int ordinal)
        {
            RequireValue(ordinal);
            return raw.sqlite3_column_text(stmt, ordinal).utf8_to_string();
        }

        public override object GetValue(int ordinal) => raw.sqlite3_column_type(stmt, ordinal) switch
        {
            raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, ordinal),
            raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, ordinal),
            raw.SQLITE_TEXT => raw.sqlite3_column_text(stmt, ordinal).utf8_to_string(),
            raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, ordinal).ToArray(),
            _ => DBNull.Value,
        };

        public override int GetValues(object[] values)
        {
            var n = Math.Min(values.Length, FieldCount);
            for (var i = 0; i < n; i++)
                values[i] = GetValue(i);
            return n;
        }

        public override string GetName(int ordinal) => raw.sqlite3_column_name(stmt, ordinal).utf8_to_string();

        public override int GetOrdinal(string name)
        {
            for (var i = 0; i < FieldCount; i++)
            {
                if (string.Equals(GetName(i), name, StringComparison.OrdinalIgnoreCase))
                    return i;
            }
            throw new ArgumentOutOfRangeException(nameof(name), name, "no such column");
        }

        public override string GetDataTypeName(int ordinal) => GetFieldType(ordinal).Name;

        public override Type GetFieldType(int ordinal) => raw.sqlite3_column_type(stmt, ordinal) switch
        {
            raw.SQLITE_INTEGER => typeof(long),
            raw.SQLITE_FLOAT => typeof(double),
            raw.SQLITE_BLOB => typeof(byte[]),
            _ => typeof(string),
        };

        public override char GetChar(int ordinal) => throw new NotSupportedException();

        public override DateTime GetDateTime(int ordinal) => throw new NotSupportedException();

        public override decimal GetDecimal(int ordinal) => throw new NotSupportedException();

        public override Guid GetGuid(int ordinal) => throw new NotSupportedException();

        public override long GetBytes(int ordinal, long dataOffset, byte[]? buffer, int bufferOffset, int length) => throw new NotSupportedException();

        public override long GetChars(int ordinal, long dataOffset, char[]? buffer, int bufferOffset, int length) => throw new NotSupportedException();

        // The statement is stepped by its owner; a mapper reads only the row it is handed.
        public override bool Read() => throw new NotSupportedException();

        public override bool NextResult() => throw new NotSupportedException();

        public override IEnumerator GetEnumerator() => throw new NotSupportedException();
    }
}
