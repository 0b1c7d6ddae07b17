using System.Numerics;
using MathNet.Numerics.LinearAlgebra;

/// <summary>
/// A dense matrix of complex numbers (MathNet.Numerics underneath) with rows and columns counted
/// from 1, as the filter formulas are written. Every operation returns a new matrix.
/// </summary>
public sealed class ComplexMatrix
{
    static readonly MatrixBuilder<Complex> Build = Matrix<Complex>.Build;

    readonly Matrix<Complex> _m;

    ComplexMatrix(Matrix<Complex> m) => _m = m;

    /// <summary>A zero matrix of <paramref name="rows"/> × <paramref name="columns"/>.</summary>
    public ComplexMatrix(int rows, int columns) => _m = Build.Dense(rows, columns);

    public int RowCount => _m.RowCount;
    public int ColumnCount => _m.ColumnCount;

    /// <summary>The element at <paramref name="row"/>, <paramref name="column"/>, both from 1.</summary>
    public Complex this[int row, int column]
    {
        get => _m[row - 1, column - 1];
        set => _m[row - 1, column - 1] = value;
    }

    public static ComplexMatrix Identity(int size) => new(Build.DenseIdentity(size));

    /// <summary>A column of the given values.</summary>
    public static ComplexMatrix Column(double[] values)
    {
        var m = Build.Dense(values.Length, 1);
        for (int i = 0; i < values.Length; i++) m[i, 0] = values[i];
        return new ComplexMatrix(m);
    }

    public ComplexMatrix Copy() => new(_m.Clone());

    public ComplexMatrix Transpose() => new(_m.Transpose());

    /// <summary>The inverse; throws <see cref="InvalidOperationException"/> for a singular or non-square matrix.</summary>
    public ComplexMatrix Inverse()
    {
        if (RowCount != ColumnCount) throw new InvalidOperationException($"Only a square matrix has an inverse, not {RowCount} x {ColumnCount}.");
        // the library hands back NaNs rather than failing, so singularity is checked here
        var lu = _m.LU();
        if (lu.Determinant == Complex.Zero) throw new InvalidOperationException("The matrix is singular.");
        var inverse = lu.Inverse();
        foreach (var v in inverse.Enumerate())
            if (!double.IsFinite(v.Real) || !double.IsFinite(v.Imaginary)) throw new InvalidOperationException("The matrix is singular.");
        return new ComplexMatrix(inverse);
    }

    /// <summary>The real parts, as a matrix of the same size.</summary>
    public ComplexMatrix Re() => new(_m.Map(static v => new Complex(v.Real, 0)));

    public static ComplexMatrix operator *(ComplexMatrix a, ComplexMatrix b)
    {
        if (a.ColumnCount != b.RowCount) throw new ArgumentException($"Cannot multiply {a.RowCount} x {a.ColumnCount} by {b.RowCount} x {b.ColumnCount}.");
        return new ComplexMatrix(a._m * b._m);
    }

    public static ComplexMatrix operator *(ComplexMatrix a, double s) => new(a._m * new Complex(s, 0));

    public static ComplexMatrix operator +(ComplexMatrix a, ComplexMatrix b) => new(a._m + b._m);

    public static ComplexMatrix operator -(ComplexMatrix a, ComplexMatrix b) => new(a._m - b._m);

    public override string ToString() => _m.ToString();
}
