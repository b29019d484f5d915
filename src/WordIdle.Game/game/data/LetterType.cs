/*
 * Gives each letter fragment a fixed number, which a LetterData record carries in letterType
 * beside its key text; the board's matching compares LetterData records by reference, so two
 * records with the same value here still count as different fragments.
 */
namespace _Main.Scripts.Data.SOScripts
{
    /// <summary>One value per letter fragment, named by its letters. The numbers are part of the data: keep the order.</summary>
    public enum LetterType
    {
        /// <summary>
        /// Zero is also the enum's default, so a LetterData whose letterType was not assigned reads
        /// as TOO rather than as an unset value.
        /// </summary>
        TOO = 0, TH = 1, BR = 2, USH = 3, VO = 4, CA = 5, DO = 6, PI = 7, NE = 8, APP = 9, LE = 10, CHO = 11,
        CO = 12, LA = 13, TE = 14, HE = 15, AD = 16, PHO = 17, OR = 18, AN = 19, GE = 20, GRA = 21, PE = 22, LI = 23,
        ON = 24, TU = 25, RT = 26, MI = 27, CE = 28, POP = 29, RN = 30, GI = 31, RAF = 32, FE = 33, PAS = 34, WA = 35,
        TCH = 36, PU = 37, MP = 38, KIN = 39, TEN = 40, NIS = 41, BO = 42, OK = 43, MO = 44, NEY = 45, COF = 46, FEE = 47,
        NUT = 48, BI = 49, KE = 50, CHE = 51, RRY = 52, PIZ = 53, ZA = 54, TA = 55, XI = 56, HOR = 57, SE = 58, PEN = 59,
        CIL = 60, TO = 61, MA = 62, BA = 63, NA = 64, MU = 65, SH = 66, KNI = 67, CH = 68, EN = 69, PER = 70, FU = 71,
        ME = 72, SC = 73, OO = 74, TER = 75, HOT = 76, DOG = 77, MAG = 78, NET = 79, TIC = 80, KET = 81, BUR = 82, GER = 83,
        UMB = 84, REL = 85, AR = 86, SO = 87, AP = 88, RO = 89, OM = 90, CAR = 91, ROT = 92, CAN = 93, DLE = 94, LIP = 95,
        ST = 96, ICK = 97, HAM = 98, MER = 99, TRA = 100, IN = 101, DY = 102, BOX = 103, ING = 104, ART = 105, ESE = 106, BRO = 107,
        CCO = 108, BAS = 109, LL = 110, SNA = 111, CAC = 112, TUS = 113, TR = 114, UCK = 115, SAN = 116, DWI = 117, TUR = 118, TLE = 119,
        BOT = 120, BUT = 121, FLY = 122, EGG = 123, PL = 124, ANT = 125, VOL = 126, LEY = 127, SCI = 128, SSO = 129, RS = 130, AT = 131,
        AIN = 132, RD = 133, BOW = 134, NG = 135, SU = 136, IT = 137, WAL = 138, LET = 139, HOC = 140, KEY = 141, SK = 142, ATE = 143,
        /// <summary>
        /// The values run from 0 to 155 with no gap or repeat, so a fragment appended after RY
        /// takes 156 and leaves every existing number unchanged.
        /// </summary>
        GO = 144, LF = 145, UP = 146, STR = 147, AW = 148, BER = 149, TY = 150, ESS = 151, OON = 152, FO = 153, OT = 154, RY = 155
    }
}
