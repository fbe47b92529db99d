#!/usr/bin/env bash
# Starts a local MariaDB (if none answers) and creates the test database and user.
set -euo pipefail
if ! mysqladmin --protocol=socket ping >/dev/null 2>&1; then
  mkdir -p /run/mysqld && chown mysql:mysql /run/mysqld 2>/dev/null || true
  if [ ! -d /var/lib/mysql/mysql ]; then mariadb-install-db --user=mysql >/dev/null; fi
  (mariadbd-safe --user=mysql --bind-address=127.0.0.1 --max-connections=500 >/dev/null 2>&1 &)
  for _ in $(seq 1 60); do mysqladmin --protocol=socket ping >/dev/null 2>&1 && break; sleep 1; done
fi
mysql --protocol=socket <<'SQL'
-- A test database starts empty: a schema left by an older run must not meet today's migrations.
DROP DATABASE IF EXISTS corsavel_test;
CREATE DATABASE corsavel_test CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci;
CREATE USER IF NOT EXISTS 'corsavel'@'127.0.0.1' IDENTIFIED BY 'corsavel-ci';
CREATE USER IF NOT EXISTS 'corsavel'@'localhost' IDENTIFIED BY 'corsavel-ci';
GRANT ALL PRIVILEGES ON corsavel_test.* TO 'corsavel'@'127.0.0.1';
GRANT ALL PRIVILEGES ON corsavel_test.* TO 'corsavel'@'localhost';
CREATE DATABASE IF NOT EXISTS corsavel_test_portal CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci;
GRANT ALL PRIVILEGES ON corsavel_test_portal.* TO 'corsavel'@'127.0.0.1';
GRANT ALL PRIVILEGES ON corsavel_test_portal.* TO 'corsavel'@'localhost';
FLUSH PRIVILEGES;
SET GLOBAL max_connections = 500;
SQL
echo "mariadb ready"
