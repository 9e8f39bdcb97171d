using Orvanta.Runtime;

namespace Orvanta;

/// <summary>A small dense float matrix for the closed spline solve.</summary>
public class Matrix
{
    public float[,] values;

    public Matrix(int rowCount, int columnCount)
    {
        values = new float[System.Math.Max(0, rowCount), System.Math.Max(0, columnCount)];
    }

    public int rowCount => values.GetLength(0);
    public int columnCount => values.GetLength(1);

    public float this[int i, int j]
    {
        get => values[i, j];
        set => values[i, j] = value;
    }

    public void setZeroMatrix() => Array.Clear(values);

    public void setIdentity()
    {
        setZeroMatrix();
        int n = System.Math.Min(rowCount, columnCount);
        for (int i = 0; i < n; i++) values[i, i] = 1f;
    }

    /// <summary>Copies mtx in with its first element at row i, column j; what falls outside is dropped.</summary>
    public void insertBlockMatrix(Matrix mtx, int i, int j)
    {
        for (int r = 0; r < mtx.rowCount; r++)
        {
            int row = i + r;
            if (row < 0 || row >= rowCount) continue;
            for (int c = 0; c < mtx.columnCount; c++)
            {
                int col = j + c;
                if (col < 0 || col >= columnCount) continue;
                values[row, col] = mtx.values[r, c];
            }
        }
    }

    /// <summary>y = this · x as a new array; missing entries of x count as 0.</summary>
    public float[] Transform(float[] x)
    {
        var y = new float[rowCount];
        int n = System.Math.Min(columnCount, x.Length);
        for (int i = 0; i < rowCount; i++)
        {
            float sum = 0f;
            for (int j = 0; j < n; j++) sum += values[i, j] * x[j];
            y[i] = sum;
        }
        return y;
    }

    /// <summary>
    /// Solves this · x = b in place by Gaussian elimination without pivoting; leaves this reduced.
    /// On an exactly zero pivot it stops at once, with b only partly reduced.
    /// </summary>
    public void solveLinearEquation(float[] b)
    {
        int n = System.Math.Min(rowCount, b.Length);
        for (int i = 0; i < n; i++)
        {
            float pivot = values[i, i];
            if (pivot == 0f)
            {
                Log.Warning($"Matrix: zero pivot in row {i}; the linear solve stops unfinished");
                return;
            }
            for (int j = i + 1; j < n; j++)
            {
                float f = values[j, i] / pivot;
                values[j, i] = 0f;
                for (int k = i + 1; k < columnCount; k++) values[j, k] -= f * values[i, k];
                b[j] -= f * b[i];
            }
        }
        for (int j = n - 1; j >= 0; j--)
        {
            float sum = b[j];
            for (int k = j + 1; k < n; k++) sum -= values[j, k] * b[k];
            b[j] = sum / values[j, j];
        }
    }

    /// <summary>The inverse as a new matrix, column by column; this matrix is left as it is.</summary>
    public Matrix Inverse()
    {
        int n = rowCount;
        var result = new Matrix(n, columnCount);
        var column = new float[n];
        for (int i = 0; i < columnCount; i++)
        {
            var work = Copy();
            Array.Clear(column);
            if (i < n) column[i] = 1f;
            work.solveLinearEquation(column);
            for (int r = 0; r < n; r++) result.values[r, i] = column[r];
        }
        return result;
    }

    Matrix Copy()
    {
        var m = new Matrix(rowCount, columnCount);
        Array.Copy(values, m.values, values.Length);
        return m;
    }
}
