using System.Numerics;

/// <summary>
/// A linear Kalman filter over dense matrices, n states and m measurements. Only the real parts of
/// the complex elements carry meaning; every result is reduced to its real part. Each step allocates
/// new matrices.
/// </summary>
public sealed class KalmanFilter
{
    /// <summary>State transition, n × n.</summary>
    public ComplexMatrix F = new(1, 1);
    /// <summary>Process noise covariance, n × n.</summary>
    public ComplexMatrix Q = new(1, 1);
    /// <summary>Measurement model, m × n.</summary>
    public ComplexMatrix H = new(1, 1);
    /// <summary>Measurement noise covariance, m × m.</summary>
    public ComplexMatrix R = new(1, 1);
    /// <summary>State estimate, n × 1.</summary>
    public ComplexMatrix x = new(1, 1);
    /// <summary>Estimate covariance, n × n.</summary>
    public ComplexMatrix P = new(1, 1);

    ComplexMatrix y = new(1, 1);
    ComplexMatrix u = new(1, 1);
    ComplexMatrix S = new(1, 1);
    ComplexMatrix S_inv = new(1, 1);
    ComplexMatrix K = new(1, 1);
    double[] state = [];
    double[] previousMeasurements = [];

    /// <summary>Skip corrections for a measurement equal to the previous one, up to <see cref="identicalMeasurementsCap"/> in a row.</summary>
    public bool skipIdenticalMeasurements;
    public int identicalMeasurementsCap = 10;
    int identicalMeasurementsCount;

    /// <summary>
    /// Identity F, Q, P and H (H is m × m, so this form serves models with n = m); zero R, S,
    /// S_inv, y, u, K and x.
    /// </summary>
    public void initialize(int dimenX, int dimenZ)
    {
        F = ComplexMatrix.Identity(dimenX);
        Q = ComplexMatrix.Identity(dimenX);
        P = ComplexMatrix.Identity(dimenX);
        H = ComplexMatrix.Identity(dimenZ);
        R = new ComplexMatrix(dimenZ, dimenZ);
        S = new ComplexMatrix(dimenZ, dimenZ);
        S_inv = new ComplexMatrix(dimenZ, dimenZ);
        y = new ComplexMatrix(dimenZ, 1);
        u = new ComplexMatrix(dimenZ, 1);
        K = new ComplexMatrix(dimenX, dimenZ);
        x = new ComplexMatrix(dimenX, 1);
        state = new double[dimenX];
        previousMeasurements = new double[dimenZ];
    }

    /// <summary>Sizes from F (columns) and H (rows), then takes the given matrices themselves.</summary>
    public void initialize(ComplexMatrix F, ComplexMatrix Q, ComplexMatrix H)
    {
        initialize(F.ColumnCount, H.RowCount);
        this.F = F;
        this.Q = Q;
        this.H = H;
    }

    public void reset() => initialize(state.Length, y.RowCount);

    public void setState(ComplexMatrix x, ComplexMatrix P)
    {
        this.x = x.Copy();
        this.P = P.Copy();
    }

    public void setQ(ComplexMatrix Q) => this.Q = Q.Copy();

    public void setQ(double q) => Q = ComplexMatrix.Identity(Q.RowCount) * q;

    public void setR(ComplexMatrix R) => this.R = R.Copy();

    public void setR(double r) => R = ComplexMatrix.Identity(R.RowCount) * r;

    /// <summary>Sets one element of R; rows and columns from 1.</summary>
    public void setR(int row, int col, double r) => R[row, col] = new Complex(r, 0);

    public void predict()
    {
        x = (F * x).Re();
        P = (F * P * F.Transpose() + Q).Re();
    }

    /// <summary>Corrects with a measurement of m values.</summary>
    public void update(double[] z)
    {
        if (SkipRepeat(z)) return;
        u = ComplexMatrix.Column(z);
        Correct(u, R);
    }

    /// <summary>Corrects with a measurement column, using <paramref name="R"/> for this step only.</summary>
    public void update(ComplexMatrix z, ComplexMatrix R)
    {
        var values = new double[z.RowCount];
        for (int i = 0; i < values.Length; i++) values[i] = z[i + 1, 1].Real;
        if (SkipRepeat(values)) return;
        Correct(z, R);
    }

    /// <summary>The state estimate's values, in a buffer reused on every call.</summary>
    public double[] getState()
    {
        for (int i = 0; i < state.Length; i++) state[i] = x[i + 1, 1].Real;
        return state;
    }

    public ComplexMatrix getCovariance() => P;

    bool SkipRepeat(double[] z)
    {
        if (!skipIdenticalMeasurements) return false;
        bool differed = false;
        for (int i = 0; i < z.Length && i < previousMeasurements.Length; i++)
        {
            if (z[i] == previousMeasurements[i]) continue;
            previousMeasurements[i] = z[i];
            differed = true;
        }
        if (!differed && identicalMeasurementsCount < identicalMeasurementsCap)
        {
            identicalMeasurementsCount++;
            return true;
        }
        identicalMeasurementsCount = 0;
        return false;
    }

    void Correct(ComplexMatrix z, ComplexMatrix measurementNoise)
    {
        y = z - H * x;
        var Ht = H.Transpose();
        S = H * P * Ht + measurementNoise;
        try
        {
            S_inv = S.Inverse();
        }
        catch (InvalidOperationException e)
        {
            // keep the previous inverse: all zeros before the first success, so no correction at all
            Log.Error("KalmanFilter: Failed to invert S matrix.\n" + e.Message);
        }
        K = (P * Ht * S_inv).Re();
        x = (x + K * y).Re();
        P = (P - K * H * P).Re();
    }
}
