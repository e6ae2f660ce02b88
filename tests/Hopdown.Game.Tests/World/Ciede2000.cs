/*
 * Turns sRGB bytes into linear light, then XYZ, then Lab, and weighs the differences in lightness,
 * chroma and hue into one number. The colour overload chains ToLab into the tuple overload, which
 * does the measuring and also accepts Lab values directly.
 */
using Hopdown.Engine.Maths;

namespace Hopdown.Game.Tests.World;

/// <summary>
/// Perceptual colour distance (CIEDE2000) between two sRGB colours: about 1 is the smallest
/// difference a person sees side by side, 20 and more read as clearly different colours.
/// </summary>
public static class Ciede2000
{
    public static double Distance(Color32 a, Color32 b) => Distance(ToLab(a), ToLab(b));

    /// <summary>
    /// Alpha is not read, so colours that differ only in alpha are at distance 0.
    /// </summary>
    public static (double L, double A, double B) ToLab(Color32 c)
    {
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        double r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        // D65 white.
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        // The cube root and the straight line meet at the threshold, where both give 24 / 116.
        // Black takes the line: F(0) is 16 / 116, which makes L exactly 0 up to rounding.
        static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : (24389.0 / 27.0 * t + 16.0) / 116.0;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116.0 * fy - 16.0, 500.0 * (fx - fy), 200.0 * (fy - fz));
    }

    public static double Distance((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Rad(double deg) => deg * Math.PI / 180.0;
        static double Deg(double rad) => rad * 180.0 / Math.PI;
        // Moves the angle from -180..180 into 0..360, so -90 becomes 270. A grey has no hue and
        // gets 0.
        static double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Deg(Math.Atan2(b, a)) + 360.0) % 360.0;
        const double pow25_7 = 6103515625.0; // 25^7

        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cMean7 = Math.Pow((c1 + c2) / 2.0, 7);
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + pow25_7)));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1p = Hue(p.B, a1), h2p = Hue(q.B, a2);

        double dL = q.L - p.L, dC = c2p - c1p;
        double dh = 0;
        if (c1p * c2p != 0)
        {
            dh = h2p - h1p;
            // Takes the short way round the circle: from hue 350 to 10 the raw -340 becomes 20.
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));

        double lMean = (p.L + q.L) / 2, cMeanP = (c1p + c2p) / 2;
        double hMean = h1p + h2p;
        // Averages across the wrap as well: 350 and 20 give (370 - 360) / 2 = 5, not 185. If
        // either colour is grey the plain sum stays, which is the other one's hue.
        if (c1p * c2p != 0)
            hMean = Math.Abs(h1p - h2p) <= 180 ? (h1p + h2p) / 2 : h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
                 + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cMeanP7 = Math.Pow(cMeanP, 7);
        double rc = 2 * Math.Sqrt(cMeanP7 / (cMeanP7 + pow25_7));
        double sl = 1 + 0.015 * (lMean - 50) * (lMean - 50) / Math.Sqrt(20 + (lMean - 50) * (lMean - 50));
        double sc = 1 + 0.045 * cMeanP, sh = 1 + 0.015 * cMeanP * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double l = dL / sl, c = dC / sc, h = dH / sh;
        return Math.Sqrt(l * l + c * c + h * h + rt * c * h);
    }
}
