using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Quelbrod.Server.Migrations.Sqlite.Migrations
{
    /// <inheritdoc />
    public partial class LeaderboardTicks : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Apart from the table's rebuild before it, which copied the times over still as text.
            // They are text ("yyyy-MM-dd HH:mm:ss.fffffff"); each becomes its whole ticks.
            migrationBuilder.Sql("""
                UPDATE "GamePlayers" SET "BestScoreAt" =
                    CAST(strftime('%s', substr("BestScoreAt", 1, 19)) AS INTEGER) * 10000000 + 621355968000000000
                    + CASE WHEN length("BestScoreAt") > 20 THEN CAST(substr(substr("BestScoreAt", 21) || '0000000', 1, 7) AS INTEGER) ELSE 0 END
                WHERE typeof("BestScoreAt") = 'text';
                """);

            // Every ranked player counted once per score and per score and day, as the board now reads them.
            migrationBuilder.Sql("INSERT INTO \"LeaderboardScores\" (\"Score\", \"Players\") SELECT \"BestScore\", COUNT(*) FROM \"GamePlayers\" WHERE \"BestScore\" > 0 GROUP BY \"BestScore\";");
            migrationBuilder.Sql("INSERT INTO \"LeaderboardDays\" (\"Score\", \"Day\", \"Players\") SELECT \"BestScore\", \"BestScoreAt\" / 864000000000, COUNT(*) FROM \"GamePlayers\" WHERE \"BestScore\" > 0 GROUP BY \"BestScore\", \"BestScoreAt\" / 864000000000;");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.Sql("DELETE FROM \"LeaderboardDays\";");
            migrationBuilder.Sql("DELETE FROM \"LeaderboardScores\";");
            migrationBuilder.Sql("""
                UPDATE "GamePlayers" SET "BestScoreAt" =
                    strftime('%Y-%m-%d %H:%M:%f', ("BestScoreAt" - 621355968000000000) / 10000000.0, 'unixepoch')
                WHERE typeof("BestScoreAt") = 'integer';
                """);
        }
    }
}
